using CsCheck;
using Platform.Android;
using Platform.Billing;
using Platform.Engine;
using Platform.Tests;
using Wevra.Core.Platform;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Payments.Stores;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>
/// Generated sequences of purchases through the purchaser and its Google Play adapter on the billing stand-in (the
/// store's answer a success, a cancel, an error or an already-owned item), the backend's receipt checks (valid, not
/// valid, pending, failed, late), frames, the clock of the retries, orderly stops, kills and damaged purchase files.
/// A game that grants a delivered purchase once by its transaction and then finishes it is never granted one store
/// purchase twice, and once the checks pass every purchase the store made is granted and consumed.
/// </summary>
public sealed class PurchaseStopsPropertyTests : PurchaserTest
{
    // The store's answer to one purchase; null: it buys (and owns the purchase until it is consumed).
    private static readonly BillingAnswer?[] StoreAnswers =
    [
        null,
        GooglePlayBilling.PurchaseAnswer(false, -1, 1),
        GooglePlayBilling.PurchaseAnswer(false, -1, 6),
        GooglePlayBilling.PurchaseAnswer(false, 0, 7),
    ];

    private static readonly Gen<Act> Acts = Gen.Frequency(
        (4, Gen.Frequency((3, Gen.Const(0)), (2, Gen.Int[1, StoreAnswers.Length - 1])).Select(i => (Act)new Act.Buy(i))),
        (3, Gen.Int[0, 4].Select(i => (Act)new Act.Check((Receipt)i))),
        (2, Gen.Const<Act>(new Act.Release())),
        (3, Gen.Int[1, 8].Select(n => (Act)new Act.Frames(n))),
        (2, Gen.Const<Act>(new Act.Wait())),
        (1, Gen.Const<Act>(new Act.Stop())),
        (1, Gen.Const<Act>(new Act.Kill())),
        (1, Gen.Const<Act>(new Act.Damage())),
        (1, Gen.Bool.Select(before => (Act)new Act.Quit(before))));

    public enum Receipt
    {
        Valid,
        NotValid,
        Pending,
        Failed,
        Late,
    }

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyPurchasesChecksAndStops_GrantEachStorePurchaseOnce_AndLoseNone()
    {
        UseOwnStore();
        FuzzCheck.Run(Acts.Array[2, 16], steps => new Game(this).Play(steps), iterations: 12, seed: 1212,
            print: steps => string.Join(", ", steps.Select(s => s.ToString())), shrinks: 100);
    }

    // The disposed purchaser still delivers the late purchase to the listening game, and the next start delivers it
    // again under the same transaction: the game grants it once.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LateCheckAnsweredAfterDisposeWithTheGameListening_IsGrantedOnce(bool beforeNextStart)
    {
        UseOwnStore();
        new Game(this).Play([new Act.Check(Receipt.Late), new Act.Buy(0), new Act.Quit(beforeNextStart), new Act.Release()]);
    }

    public abstract record Act
    {
        public sealed record Buy(int Answer) : Act;

        /// <summary>How the backend answers the next receipt checks, until told otherwise.</summary>
        public sealed record Check(Receipt Answer) : Act;

        /// <summary>The late receipt checks are answered: valid.</summary>
        public sealed record Release : Act;

        public sealed record Frames(int Count) : Act;

        /// <summary>The retries' clock moves a minute.</summary>
        public sealed record Wait : Act;

        public sealed record Stop : Act;

        public sealed record Kill : Act;

        /// <summary>A kill, and the purchase files are damaged before the next start.</summary>
        public sealed record Damage : Act;

        /// <summary>
        /// An orderly stop whose game stays subscribed; its late receipt checks are answered after the dispose, before the
        /// next start or with the next run's.
        /// </summary>
        public sealed record Quit(bool AnswerBeforeNextStart) : Act;
    }

    /// <summary>One case: the runs of the purchaser over one data folder and one store, and the game's grants.</summary>
    private sealed class Game
    {
        private readonly PurchaseStopsPropertyTests test;
        private readonly GooglePlayBilling bridge;
        private readonly string folder = DeviceInfo.PersistentDataPath;

        // The game's own record, saved with each grant: the transactions granted, and the grants of each store purchase.
        private readonly HashSet<string> granted = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> grants = new(StringComparer.Ordinal);
        private readonly List<string> bought = new();
        private readonly List<string> story = new();
        private Receipt answer;
        private Run run = null!;
        private int products;
        private int orders;

        public Game(PurchaseStopsPropertyTests test)
        {
            this.test = test;
            foreach (var entry in Directory.GetFileSystemEntries(folder))
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }

            AndroidRuntime.Reset();
            bridge = AndroidRuntime.Install().GooglePlayBilling;
            NewWorld();
        }

        public void Play(Act[] steps)
        {
            try
            {
                Start();
                foreach (var step in steps)
                {
                    Take(step);
                    story.Add(step + $" -> granted {string.Join(",", grants.Select(g => g.Key + "x" + g.Value))}; owned {string.Join(",", bridge.OwnedTokens)}");
                    var twice = grants.Where(g => g.Value > 1).Select(g => g.Key).ToList();
                    Assert.True(twice.Count == 0, $"granted twice: {string.Join(", ", twice)}\n  {string.Join("\n  ", story)}");
                }

                // The next start, with every check valid and time enough for the retries: nothing the store made is lost.
                answer = Receipt.Valid;
                End(dispose: false);
                Start();
                for (var i = 0; i < 8; i++)
                {
                    Take(new Act.Frames(4));
                    Take(new Act.Wait());
                }

                Take(new Act.Frames(4));
                Assert.True(bought.All(t => grants.GetValueOrDefault(t) == 1) && bridge.OwnedTokens.Count == 0,
                    $"bought {string.Join(",", bought)}; granted {string.Join(",", grants.Select(g => g.Key + "x" + g.Value))}; still owned {string.Join(",", bridge.OwnedTokens)}\n  {string.Join("\n  ", story)}");
            }
            finally
            {
                End(dispose: true);
            }
        }

        private void Take(Act step)
        {
            switch (step)
            {
                case Act.Buy buy:
                    var product = "com.example.p" + ++products;
                    var calls = bridge.CallsOf("purchase").Count();
                    if (StoreAnswers[buy.Answer] is { } scripted) bridge.Script("purchase", scripted);
                    run.Purchaser.Purchase(new PurchaseRequest(new PurchasableItem(product) { ProductCode = "code-" + product }, null));
                    test.Step(2);
                    Assert.True(bridge.CallsOf("purchase").Count() == calls + 1, "the purchase reached the store");
                    // The store's own name of the purchase it made.
                    if (StoreAnswers[buy.Answer] is null) bought.Add("token-" + ++orders + "-" + product);
                    break;
                case Act.Check check:
                    answer = check.Answer;
                    break;
                case Act.Release:
                    foreach (var late in run.Late) late.TrySetResult(CreateTransactionResult.Successful);
                    run.Late.Clear();
                    test.Step(2);
                    break;
                case Act.Frames frames:
                    test.Step(frames.Count);
                    break;
                case Act.Wait:
                    test.Clock.Advance(TimeSpan.FromMinutes(1));
                    test.Step(2);
                    break;
                case Act.Stop:
                    End(dispose: true);
                    Start();
                    break;
                case Act.Kill:
                    End(dispose: false);
                    Start();
                    break;
                case Act.Damage:
                    End(dispose: false);
                    foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories)) File.WriteAllText(file, "{\"passthroughData\":");
                    Start();
                    break;
                case Act.Quit quit:
                    var quitting = run;
                    quitting.Purchaser.Dispose();
                    if (quit.AnswerBeforeNextStart)
                    {
                        foreach (var late in quitting.Late) late.TrySetResult(CreateTransactionResult.Successful);
                        quitting.Late.Clear();
                        test.Step(2);
                    }

                    quitting.Ended = true;
                    Start();
                    run.Late.AddRange(quitting.Late);
                    break;
            }
        }

        private void Start()
        {
            var service = new ScriptedPaymentsService();
            run = new Run(service);
            var current = run;
            service.Otherwise = () => current.Answer(current.Ended ? null : answer);
            var purchaser = new InAppPurchaser(test.Catalog.Hold(), service, test.Track, SettingsFor(Store.GooglePlay), test.Cache, null,
                CatalogOf(DateTime.UtcNow), null);
            run.Purchaser = purchaser;
            purchaser.PurchaseCompleted += current.Handler = (_, e) =>
            {
                // The game grants a transaction once, saving it with the grant, then finishes it.
                if (granted.Add(e.TransactionId!))
                {
                    var token = System.Text.Json.Nodes.JsonNode.Parse(e.ReceiptData!)!["purchaseToken"]!.ToString();
                    grants[token] = grants.GetValueOrDefault(token) + 1;
                }

                purchaser.FinishTransaction(e.TransactionId!);
            };
            test.Step(4);
            Assert.True(purchaser.GetDiagnosticInfo().IsStoreInitialized, "the store started");
        }

        // The run ends: its game no longer listens, and its late answers never come; an orderly stop disposes it, a
        // kill leaves it to the collector with the world it ran in.
        private void End(bool dispose)
        {
            if (run is null) return;
            run.Ended = true;
            run.Purchaser.PurchaseCompleted -= run.Handler;
            if (dispose) run.Purchaser.Dispose();
            else NewWorld();
        }

        private void NewWorld()
        {
            EngineWorld.Current?.Dispose();
            EngineWorld.Create(new EngineOptions { DataFolder = folder });
            GooglePlayStore.ForgetBridge();
        }
    }

    private sealed class Run(ScriptedPaymentsService service)
    {
        public ScriptedPaymentsService Service { get; } = service;

        public InAppPurchaser Purchaser { get; set; } = null!;

        public EventHandler<PurchaseCompleteEventArgs>? Handler { get; set; }

        public List<TaskCompletionSource<CreateTransactionResult>> Late { get; } = new();

        public bool Ended { get; set; }

        public Task<CreateTransactionResult> Answer(Receipt? receipt) => receipt switch
        {
            null => new TaskCompletionSource<CreateTransactionResult>().Task,
            Receipt.Valid => Task.FromResult(CreateTransactionResult.Successful),
            Receipt.NotValid => Task.FromResult(CreateTransactionResult.InvalidTransaction),
            Receipt.Pending => Task.FromResult(CreateTransactionResult.Pending),
            Receipt.Failed => Task.FromResult(CreateTransactionResult.NetworkFailure),
            _ => Later(),
        };

        private Task<CreateTransactionResult> Later()
        {
            var late = new TaskCompletionSource<CreateTransactionResult>();
            Late.Add(late);
            return late.Task;
        }
    }
}
