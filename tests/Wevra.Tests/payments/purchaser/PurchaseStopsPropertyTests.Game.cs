/*
 * Plays a list of steps against the purchaser and checks that no store purchase is granted twice
 * and that none is lost. Game keeps what outlives a single run: the data folder and its failing
 * disk, the store bridge, and the game's own record of grants. Start builds a Run with a new
 * purchaser over that state and End stops it, either by disposal or as a kill with a new engine
 * world. Play takes the steps one at a time, checking grants and files after each, then restarts
 * twice with valid answers, the second time with a working disk, and demands that all purchases
 * are settled.
 */
using Platform.Android;
using Platform.Billing;
using Platform.Engine;
using Platform.Tests.Files;
using Wevra.Core.Platform;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Payments.Stores;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed partial class PurchaseStopsPropertyTests
{
    /// <summary>One case: the runs of the purchaser over one data folder, its disk and one store, and the game's grants.</summary>
    private sealed class Game
    {
        private readonly PurchaseStopsPropertyTests test;
        /// <summary>
        /// One bridge serves all runs of a case, so what the store still owns survives a kill or a
        /// stop.
        /// </summary>
        private readonly GooglePlayBilling bridge;
        private readonly string folder = DeviceInfo.PersistentDataPath;
        private readonly FailingDisk disk;
        private readonly PurchaseFiles files;

        // The game's own record, saved with each grant: the transactions granted, and the grants of each store purchase.
        private readonly HashSet<string> granted = new(StringComparer.Ordinal);
        /// <summary>
        /// Counted by purchase token, while the set above holds transaction ids. If one store
        /// purchase arrived under two transaction ids, both would pass the set, and the count of 2
        /// here would reveal it.
        /// </summary>
        private readonly Dictionary<string, int> grants = new(StringComparer.Ordinal);
        /// <summary>
        /// Tokens of the purchases the store really made; the end of Play expects exactly one grant
        /// for each.
        /// </summary>
        private readonly List<string> bought = new();
        private readonly List<string> story = new();
        private Receipt answer;
        /// <summary>
        /// Null until the first Start, which End checks for.
        /// </summary>
        private Run run = null!;
        private int products;
        private int orders;
        private int older;

        public Game(PurchaseStopsPropertyTests test)
        {
            this.test = test;
            // Empties the folder before the failing disk is put over it, so files of an earlier
            // case cannot leak into this one.
            foreach (var entry in Directory.GetFileSystemEntries(folder))
            {
                if (Directory.Exists(entry)) Directory.Delete(entry, true);
                else File.Delete(entry);
            }

            disk = new FailingDisk(folder);
            files = new PurchaseFiles(folder);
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
                    // Written before the checks, so a failure message already includes the step
                    // that caused it.
                    story.Add(step + $" -> granted {string.Join(",", grants.Select(g => g.Key + "x" + g.Value))}; owned {string.Join(",", bridge.OwnedTokens)}" +
                              $"; refused {disk.Refused.Count}");
                    var twice = grants.Where(g => g.Value > 1).Select(g => g.Key).ToList();
                    Assert.True(twice.Count == 0, $"granted twice: {string.Join(", ", twice)}\n  {Story}");
                    files.Check(Story);
                }

                // The next start with every check valid and time enough for the retries, on the disk as the steps left
                // it; then one with the disk back: nothing the store made is lost, and the files on disk are read.
                answer = Receipt.Valid;
                End(dispose: false);
                Start();
                Drive();
                files.Check(Story);
                End(dispose: false);
                disk.Recover();
                Start();
                Drive();
                files.Check(Story);
                // Each purchase made must have been granted exactly once, and the store must own
                // nothing any more. A purchase granted but not finished with the store fails here
                // too.
                Assert.True(bought.All(t => grants.GetValueOrDefault(t) == 1) && bridge.OwnedTokens.Count == 0,
                    $"bought {string.Join(",", bought)}; granted {string.Join(",", grants.Select(g => g.Key + "x" + g.Value))}; still owned {string.Join(",", bridge.OwnedTokens)}\n  {Story}");
                var repository = run.Purchaser.GetPassthroughDataRepository();
                var unread = files.Requests.Where(id => !repository.FindByPurchaseRequestId(id).IsSet).ToList();
                Assert.True(unread.Count == 0, $"requests on disk the start did not read: {string.Join(",", unread)}\n  {Story}");
            }
            finally
            {
                // Runs after a failed check as well. The purchaser is disposed before the disk,
                // since it may still use the folder while it stops.
                End(dispose: true);
                disk.Dispose();
            }
        }

        private string Story => string.Join("\n  ", story) + "\n  refused: " + string.Join("\n    ", disk.Refused.Take(40));

        /// <summary>
        /// Gives retries room to finish: eight rounds of 4 frames, then a minute with 2 more, and 4
        /// frames at the end, which makes 8 minutes and 52 frames. These steps are not added to the
        /// story.
        /// </summary>
        private void Drive()
        {
            for (var i = 0; i < 8; i++)
            {
                Take(new Act.Frames(4));
                Take(new Act.Wait());
            }

            Take(new Act.Frames(4));
        }

        private void Take(Act step)
        {
            switch (step)
            {
                case Act.Buy buy:
                    // A new product for each purchase, so an earlier one that is still owned
                    // cannot get in the way.
                    var product = "com.example.p" + ++products;
                    var calls = bridge.CallsOf("purchase").Count();
                    // A null entry means the store is left to make the purchase itself; otherwise
                    // the scripted answer takes its place.
                    if (StoreAnswers[buy.Answer] is { } scripted) bridge.Script("purchase", scripted);
                    run.Purchaser.Purchase(new PurchaseRequest(new PurchasableItem(product) { ProductCode = "code-" + product }, null));
                    test.Step(2);
                    Assert.True(bridge.CallsOf("purchase").Count() == calls + 1, "the purchase reached the store");
                    // The store's own name of the purchase it made.
                    if (StoreAnswers[buy.Answer] is null) bought.Add("token-" + ++orders + "-" + product);
                    break;
                case Act.Check check:
                    // Applies to validations asked for from now on, in this run and in later ones;
                    // answers already held back stay as they are.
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
                    // Moves the clock first, then steps, so that work which came due within the
                    // minute gets frames to run in.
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
                    // The files are changed between two runs, so the purchaser first meets the
                    // damage when it starts.
                    files.Damage();
                    Start();
                    break;
                case Act.Quit quit:
                    // Kept because Start replaces the field. Unlike End, this path leaves the
                    // handlers attached, so a grant caused by an answer after disposal still lands
                    // in the shared record.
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
                    // Answers still held back pass to the new run, where a later Release can
                    // complete them while that run is active. If they were given above, the list
                    // is already empty.
                    run.Late.AddRange(quitting.Late);
                    break;
                case Act.Fault fault:
                    disk.Arm(fault.Disk);
                    break;
                case Act.Recover:
                    disk.Recover();
                    break;
                case Act.Older:
                    End(dispose: false);
                    files.PutOlderList("old-" + ++older);
                    Start();
                    break;
                case Act.Locked:
                    End(dispose: false);
                    disk.Arm(DiskFault.Refusing(1, true));
                    // Only the start meets unreadable files; leaving the block ends that, while
                    // the fault armed just before is not taken back here.
                    using (new PurchaseFilesDiskTests.UnreadableDisk(folder, FailingDisk.Denied))
                    {
                        Start();
                    }

                    break;
            }
        }

        private void Start()
        {
            var service = new ScriptedPaymentsService();
            run = new Run(service);
            // The service must keep to its own run. Reading the field instead would make an ended
            // run answer as the newest one.
            var current = run;
            // Evaluated at each request, so a changed answer takes effect at once, and an ended
            // run gets a task that never completes.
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

                // Also called for a transaction granted before: one delivered again after a
                // restart must still be finished, or it would stay pending.
                purchaser.FinishTransaction(e.TransactionId!);
            };
            // A cancelled request ends by its own outcome: its record may leave the file.
            purchaser.PurchaseCancelled += current.Cancelled = (_, e) =>
            {
                if (e.PurchaseRequestInfo.IsSet) files.Ended(e.PurchaseRequestInfo.Value.RequestId);
            };
            // The store needs a few frames to initialise; the steps that follow rely on it being
            // ready.
            test.Step(4);
            Assert.True(purchaser.GetDiagnosticInfo().IsStoreInitialized, "the store started");
        }

        // The run ends: its game no longer listens, and its late answers never come; an orderly stop disposes it, a
        // kill leaves it to the collector with the world it ran in.
        private void End(bool dispose)
        {
            if (run is null) return;
            // Set before disposal, so a validation requested while the purchaser stops gets no
            // answer either.
            run.Ended = true;
            run.Purchaser.PurchaseCompleted -= run.Handler;
            run.Purchaser.PurchaseCancelled -= run.Cancelled;
            if (dispose) run.Purchaser.Dispose();
            else NewWorld();
        }

        /// <summary>
        /// Replaces the engine world but keeps the same data folder, so the next run finds the
        /// files the last one left. The store's bridge is forgotten as well, so that nothing of it
        /// carries over from the old world.
        /// </summary>
        private void NewWorld()
        {
            EngineWorld.Current?.Dispose();
            EngineWorld.Create(new EngineOptions { DataFolder = folder });
            GooglePlayStore.ForgetBridge();
        }
    }

    /// <summary>
    /// Holds one purchaser's life: its handlers, kept so that End can detach them, and the
    /// validations it still waits for.
    /// </summary>
    private sealed class Run(ScriptedPaymentsService service)
    {
        public ScriptedPaymentsService Service { get; } = service;

        public InAppPurchaser Purchaser { get; set; } = null!;

        public EventHandler<PurchaseCompleteEventArgs>? Handler { get; set; }

        public EventHandler<PurchaseCanceledEventArgs>? Cancelled { get; set; }

        public List<TaskCompletionSource<CreateTransactionResult>> Late { get; } = new();

        public bool Ended { get; set; }

        /// <summary>
        /// Known outcomes come back as finished tasks. Null gives a task that nobody can complete,
        /// and the remaining case gives one that waits in Late.
        /// </summary>
        public Task<CreateTransactionResult> Answer(Receipt? receipt) => receipt switch
        {
            null => new TaskCompletionSource<CreateTransactionResult>().Task,
            Receipt.Valid => Task.FromResult(CreateTransactionResult.Successful),
            Receipt.NotValid => Task.FromResult(CreateTransactionResult.InvalidTransaction),
            Receipt.Pending => Task.FromResult(CreateTransactionResult.Pending),
            Receipt.Failed => Task.FromResult(CreateTransactionResult.NetworkFailure),
            _ => Later(),
        };

        /// <summary>
        /// The task stays open until a Release or Quit step completes its source from the list.
        /// </summary>
        private Task<CreateTransactionResult> Later()
        {
            var late = new TaskCompletionSource<CreateTransactionResult>();
            Late.Add(late);
            return late.Task;
        }
    }
}
