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
        foreach (var job in new[] { J("a"), J("b"), J("c") }) ledger.Store(job);
        var (fileId, generation) = ledger.BeginBatch();
        Settle(storage);
        disk.Arm(Refuse(DataFileOperation.Close, Stem + "1"));

        ledger.Restore(fileId, generation, [J("a")]);
        storage.Dispose();
        storage.DeleteClosedBatch(fileId);

        disk.Recover();
        Settle(Open());
        Assert.Contains(J("b"), _loaded);
        Assert.Contains(J("c"), _loaded);
    }

    private static DiskFault Refuse(DataFileOperation operation, string name, int errno = FailingDisk.NoSpace, bool lasting = true, int after = 1) =>
        new(new HashSet<DataFileOperation> { operation }, after, errno, lasting, name);
}
