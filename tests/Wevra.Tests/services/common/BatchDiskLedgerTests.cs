/*
 * Checks which jobs a BatchDiskLedger still counts as held, and which lines its storage keeps, as
 * jobs finish, are dropped or are given up and batches begin and end. Open initialises a storage
 * and builds the ledger on it; the tests then read each batch straight from the shared in-memory
 * preferences, under the prefix followed by the file id. Jobs that carry the ledger's mark and
 * jobs that don't must give the same results.
 */
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>The ledger over a preferences storage, whose batches can be read back at once; jobs with and without a slot.</summary>
public sealed class BatchDiskLedgerTests : LoggingTest
{
    private const string Prefix = "ledger-";
    private readonly InMemoryPreferences _prefs = new();

    public static TheoryData<bool> Slots => new() { false, true };

    [Theory]
    [MemberData(nameof(Slots))]
    public void EndBatch_StoresAgainOnlyTheUnfinishedJobsThatItsFileAloneHolds(bool slot)
    {
        var (storage, ledger) = Open();
        var (a, b, c) = (Make("a", slot), Make("b", slot), Make("c", slot));
        ledger.Store(a);
        ledger.Store(b);
        ledger.Store(c);
        // The three jobs so far are in file 0, and beginning the batch makes file 1 the current
        // one, so the second line of c below lands there.
        var (fileId, generation) = ledger.BeginBatch();
        ledger.Finish(a);
        // Stored again since: its newest line is in the current file.
        ledger.Store(c);

        // Of file 0's jobs, a has finished and c has a newer line in file 1. Only b would be lost
        // with file 0, so it alone is written again, behind c.
        ledger.EndBatch(fileId, generation);

        Assert.Equal(0, fileId);
        Assert.False(_prefs.HasKey(Prefix + "0"));
        Assert.Equal("c,t\nb,t", _prefs.GetString(Prefix + "1"));
        Assert.Equal((false, true, true), (ledger.Holds(a), ledger.Holds(b), ledger.Holds(c)));
        // A batch is named by its file id and its generation together, and the next batch's
        // generation is one higher.
        Assert.Equal(generation + 1, ledger.BeginBatch().Generation);
        storage.Dispose();
    }

    [Theory]
    [InlineData(false, JobDroppedCause.MaxRetriesReached, "a,t\na,t")]
    [InlineData(true, JobDroppedCause.MaxRetriesReached, "a,t\na,t")]
    [InlineData(false, JobDroppedCause.QueueSizeExceeded, "a,t")]
    [InlineData(true, JobDroppedCause.Canceled, "a,t")]
    public void Drop_AfterRetries_KeepsTheJobOnceMore_AnyOtherDropForgetsIt(bool slot, JobDroppedCause cause, string batch)
    {
        var (storage, ledger) = Open();
        var a = Make("a", slot);
        ledger.Store(a);

        ledger.Drop(a, cause);
        // The first drop already made the ledger let go of the job, so this one adds nothing:
        // after MaxRetriesReached the batch has two lines of a, not three.
        ledger.Drop(a, cause);
        ledger.GiveUp(Make("never stored", slot));

        Assert.False(ledger.Holds(a));
        Assert.Equal(batch, _prefs.GetString(Prefix + "0"));
        // Forgotten: the end of its batch does not store it again.
        ledger.EndBatch(ledger.BeginBatch().FileId, 1);
        // Had the ledger still held the job, ending batch 0 would have written it to batch 1 and
        // created this key.
        Assert.False(_prefs.HasKey(Prefix + "1"));
        storage.Dispose();
    }

    [Fact]
    public void GiveUp_IntoADisposedStorage_DoesNothing()
    {
        var (storage, ledger) = Open();
        var a = Make("a", slot: false);
        ledger.Store(a);
        storage.Dispose();

        ledger.GiveUp(a);

        // The ledger lets go of the job even though the closed storage takes no second line; the
        // line stored earlier stays as it was.
        Assert.False(ledger.Holds(a));
        Assert.Equal("a,t", _prefs.GetString(Prefix + "0"));
        Assert.Empty(PreconditionLines);
    }

    [Fact]
    public void AJobInTwoLedgers_IsMarkedInEachOnItsOwn()
    {
        var (first, firstLedger) = Open();
        // The prefix differs from the first storage's, so both can share the same preferences
        // without touching each other's batches.
        var second = new PreferencesJobStorage<LedgerJob>(_prefs, new BatcherSettings(100, 1, 10, 1f, 0), "other-", new LedgerJobSerializer());
        second.OnJobLoaded += (_, _) => { };
        second.Init();
        var secondLedger = new BatchDiskLedger<LedgerJob>(second);
        var a = Make("a", slot: true);

        firstLedger.Store(a);
        secondLedger.Store(a);
        firstLedger.Finish(a);

        Assert.Equal((false, true), (firstLedger.Holds(a), secondLedger.Holds(a)));
        secondLedger.Finish(a);
        // Swaps the two states, so that a mark left in the job's single slot by one ledger cannot
        // pass for the other's.
        firstLedger.Store(a);
        Assert.Equal((true, false), (firstLedger.Holds(a), secondLedger.Holds(a)));
        first.Dispose();
        second.Dispose();
    }

    private (PreferencesJobStorage<LedgerJob> Storage, BatchDiskLedger<LedgerJob> Ledger) Open()
    {
        var storage = new PreferencesJobStorage<LedgerJob>(_prefs, new BatcherSettings(100, 1, 10, 1f, 0), Prefix, new LedgerJobSerializer());
        storage.OnJobLoaded += (_, _) => { };
        storage.Init();
        return (storage, new BatchDiskLedger<LedgerJob>(storage));
    }

    private static LedgerJob Make(string data, bool slot) => slot ? new SlotJob(data) : new LedgerJob(data);

    /// <summary>A job the ledger marks in its own map.</summary>
    public class LedgerJob(string data)
    {
        public string Data { get; } = data;

        /// <summary>
        /// Doubles as the stored line, so Make("a", slot) is expected in a batch as "a,t".
        /// </summary>
        public override string ToString() => Data + ",t";
    }

    /// <summary>A job that carries the ledger's mark itself, as track events do.</summary>
    private sealed class SlotJob(string data) : LedgerJob(data), IDiskLedgerSlot
    {
        public object? LedgerMark { get; set; }
    }

    private sealed class LedgerJobSerializer : IJobSerializer<LedgerJob>
    {
        public string Serialize(LedgerJob job) => job.ToString();

        public LedgerJob Deserialize(string data, string additional) => new(data);
    }
}
