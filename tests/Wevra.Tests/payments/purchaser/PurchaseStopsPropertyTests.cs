using CsCheck;
using Platform.Billing;
using Platform.Tests;
using Platform.Tests.Files;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>
/// Generated sequences of purchases through the purchaser and its Google Play adapter on the billing stand-in (the
/// store's answer a success, a cancel, an error or an already-owned item), the backend's receipt checks (valid, not
/// valid, pending, failed, late), frames, the clock of the retries, orderly stops, kills, damaged purchase files, an
/// older list of requests, and a failing disk (any write, flush, close, rename, removal, listing or folder made refused
/// with ENOSPC, EIO or EACCES from a generated call on, once or until it comes back, a folder refused at a start).
/// A game that grants a delivered purchase once by its transaction and then finishes it is never granted one store
/// purchase twice, and once the checks pass every purchase the store made is granted and consumed; no purchase file is
/// ever torn, and a request or a finished transaction on disk stays there (or ends by its own outcome) and is read by
/// the next start.
/// </summary>
public sealed partial class PurchaseStopsPropertyTests : PurchaserTest
{
    // The store's answer to one purchase; null: it buys (and owns the purchase until it is consumed).
    private static readonly BillingAnswer?[] StoreAnswers =
    [
        null,
        GooglePlayBilling.PurchaseAnswer(false, -1, 1),
        GooglePlayBilling.PurchaseAnswer(false, -1, 6),
        GooglePlayBilling.PurchaseAnswer(false, 0, 7),
    ];

    // Parts of file names a fault may be held to: each purchase file, the copies kept aside and the temporary files.
    private static readonly string[] FileParts = ["passthrough_data", "finished_transactions", "purchase_requests", "cachedCatalog", ".unreadable", ".tmp"];

    private static readonly Gen<Act> Acts = Gen.Frequency(
        (4, Gen.Frequency((3, Gen.Const(0)), (2, Gen.Int[1, StoreAnswers.Length - 1])).Select(i => (Act)new Act.Buy(i))),
        (3, Gen.Int[0, 4].Select(i => (Act)new Act.Check((Receipt)i))),
        (2, Gen.Const<Act>(new Act.Release())),
        (3, Gen.Int[1, 8].Select(n => (Act)new Act.Frames(n))),
        (2, Gen.Const<Act>(new Act.Wait())),
        (1, Gen.Const<Act>(new Act.Stop())),
        (1, Gen.Const<Act>(new Act.Kill())),
        (1, Gen.Const<Act>(new Act.Damage())),
        (1, Gen.Bool.Select(before => (Act)new Act.Quit(before))),
        (3, FailingDisk.Faults(FileParts).Select(f => (Act)new Act.Fault(f))),
        (1, Gen.Const<Act>(new Act.Recover())),
        (1, Gen.Const<Act>(new Act.Older())),
        (1, Gen.Const<Act>(new Act.Locked())));

    // Cases found by the search, replayed as they were shrunk, and cases of their kind written by hand.
    private static readonly Dictionary<string, Act[]> Found = new()
    {
        ["an older list merged while the disk is full"] =
        [
            new Act.Frames(6), new Act.Frames(3), new Act.Fault(DiskFault.Full(5, true)), new Act.Older(), new Act.Wait(), new Act.Check(Receipt.Valid),
            new Act.Buy(0),
        ],
        ["an older list merged while the disk is full, then a kill"] = [new Act.Fault(DiskFault.Full(1, true)), new Act.Older(), new Act.Kill()],
        ["a store the folder would not give at the start, then a purchase once the disk is back"] =
            [new Act.Buy(0), new Act.Locked(), new Act.Recover(), new Act.Buy(0), new Act.Kill()],
    };

    private enum Receipt
    {
        Valid,
        NotValid,
        Pending,
        Failed,
        Late,
    }

    public static TheoryData<string> FoundCases => new(Found.Keys);

    [Fact]
    [Trait("Category", "Fuzz")]
    public void AnyPurchasesChecksStopsAndDiskFaults_GrantEachStorePurchaseOnce_AndLoseNone()
    {
        UseOwnStore();
        FuzzCheck.Run(Acts.Array[2, 16], steps => new Game(this).Play(steps), iterations: 12, seed: 1212,
            print: steps => string.Join(", ", steps.Select(s => s.ToString())), shrinks: 100);
    }

    [Theory]
    [MemberData(nameof(FoundCases))]
    public void FoundCase_GrantsEachStorePurchaseOnce_AndLosesNone(string name)
    {
        UseOwnStore();
        new Game(this).Play(Found[name]);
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

    private abstract record Act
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

        /// <summary>The disk fails from now on, as the fault says.</summary>
        public sealed record Fault(DiskFault Disk) : Act;

        /// <summary>The disk comes back.</summary>
        public sealed record Recover : Act;

        /// <summary>A kill, and an older list of requests put down before the next start, as an older version left it.</summary>
        public sealed record Older : Act;

        /// <summary>A kill, and the next start finds its folder refusing access (reads too) until its first frames are done; writes stay refused until the disk comes back.</summary>
        public sealed record Locked : Act;
    }
}
