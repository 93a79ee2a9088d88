using Platform.Files;
using Platform.Tests.Files;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The storage on a failing disk (a refused close or flush loses what the file took since its open): no file that is
/// the last copy of a job goes before the file its lines went to was closed without error.
/// </summary>
public sealed class FileJobStorageDiskFaultTests : FileJobStorageTest
{
    [Fact]
    public void Restore_WhenTheFileTheOthersWentToFailsToClose_TheBatchFileKeepsThem_EvenOnceItsOwnJobIsConfirmedLate()
    {
        using var disk = new FailingDisk(_base) { LosesUnkeptWrites = true };
        var storage = Open(maxConcurrent: 2);
        Settle(storage);
        var ledger = new BatchDiskLedger<Job>(storage);
        var (a, b, c) = (J("a"), J("b"), J("c"));
        foreach (var job in new[] { a, b, c }) ledger.Store(job);
        var (fileId, generation) = ledger.BeginBatch();
        Settle(storage);
        disk.Arm(Refuse(DataFileOperation.Close, Stem + "1"));

        ledger.Restore(fileId, generation, [a]);
        storage.Dispose();
        storage.DeleteClosedBatch(fileId);

        disk.Recover();
        Settle(Open());
        Assert.Contains(b, _loaded);
        Assert.Contains(J("c"), _loaded);
    }

    [Theory]
    [InlineData(false, FailingDisk.NoSpace)]
    // Nor can the ended file be moved aside: it stays at its ring name, and that batch goes to a side file.
    [InlineData(true, FailingDisk.NoSpace)]
    // The folder made read-only meanwhile.
    [InlineData(true, FailingDisk.Denied)]
    public void EndBatch_WhenTheJobsStoredAgainFailToClose_KeepsTheEndedFile(bool moveRefused, int errno)
    {
        using var disk = new FailingDisk(_base) { LosesUnkeptWrites = true };
        var storage = Open(maxConcurrent: 2);
        var ledger = new BatchDiskLedger<Job>(storage);
        var (a, b) = (J("a"), J("b"));
        ledger.Store(a);
        ledger.Store(b);
        var batch = ledger.BeginBatch();
        Settle(storage);
        disk.Arm(Refuse(DataFileOperation.Close, Stem + "1", errno));
        if (moveRefused) disk.Arm(Refuse(DataFileOperation.Rename, Stem + "0", errno));

        ledger.EndBatch(batch.FileId, batch.Generation);
        Settle(storage);
        storage.Dispose();

        disk.Recover();
        Settle(Open());
        Assert.Contains(a, _loaded);
        Assert.Contains(b, _loaded);
    }

    [Theory]
    [InlineData("Open")]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Close")]
    public void HandOver_WhenTheLoadedJobsCannotBeWrittenAgain_KeepsTheFilesTheyCameFrom(string operation)
    {
        var refused = Enum.Parse<DataFileOperation>(operation);
        LeaveLastRun("a", "b");
        using var disk = new FailingDisk(_base) { LosesUnkeptWrites = true };
        // The new batch file refuses the loaded jobs' lines.
        disk.Arm(Refuse(refused, Stem + "0"));
        var second = Open();
        Settle(second);
        second.Dispose();

        disk.Recover();
        _loaded.Clear();
        Settle(Open());
        Assert.Equal(["a", "b"], _loaded.Select(j => j.Data).Order(StringComparer.Ordinal).Distinct());
    }

    [Theory]
    [InlineData("Open", 1)]
    [InlineData("Write", 1)]
    [InlineData("Close", 1)]
    // The side file full as it becomes the older one.
    [InlineData("Rename", 1)]
    public void GivenUpJob_WhoseSideFileRefusesIt_KeepsTheBatchFileItCameFrom(string operation, int maxQueued)
    {
        var refused = Enum.Parse<DataFileOperation>(operation);
        using var disk = new FailingDisk(_base) { LosesUnkeptWrites = true };
        var storage = Open(maxQueued: maxQueued);
        var ledger = new BatchDiskLedger<Job>(storage);
        var (a, b) = (J("a"), J("b"));
        ledger.Store(a);
        var first = ledger.BeginBatch();
        ledger.GiveUp(a);
        ledger.EndBatch(first.FileId, first.Generation);
        Settle(storage);
        ledger.Store(b);
        var second = ledger.BeginBatch();
        disk.Arm(Refuse(refused, "given-up"));
        ledger.GiveUp(b);
        ledger.EndBatch(second.FileId, second.Generation);
        Settle(storage);
        storage.Dispose();

        disk.Recover();
        Settle(Open(maxQueued: 10));
        Assert.Contains(b, _loaded);
    }

    [Fact]
    public void Start_WithTheListingRefused_LeavesTheLastRunsFilesForTheNext()
    {
        LeaveLastRun("a", "b");
        using (var disk = new FailingDisk(_base))
        {
            disk.Arm(Refuse(DataFileOperation.List, "trackCalls", FailingDisk.InputOutput, lasting: false));
            var second = Open();
            second.Store(J("c"));
            Settle(second);
            second.Dispose();
        }

        _loaded.Clear();
        Settle(Open());
        Assert.Equal(["a", "b", "c"], _loaded.Select(j => j.Data).Order(StringComparer.Ordinal));
    }

    // A run that stopped with the jobs in its batch file 0.
    private void LeaveLastRun(params string[] jobs)
    {
        var first = Open();
        foreach (var job in jobs) first.Store(J(job));
        Settle(first);
        first.Dispose();
        Assert.Equal([Stem + "0.txt"], FileNames());
    }

    private static DiskFault Refuse(DataFileOperation operation, string name, int errno = FailingDisk.NoSpace, bool lasting = true, int after = 1) =>
        new(new HashSet<DataFileOperation> { operation }, after, errno, lasting, name);
}
