/*
 * Runs the storage on a disk that refuses chosen operations and checks that no job is lost and
 * that a lasting fault does not flood the log. A test arms a FailingDisk with a fault, drives the
 * storage or a ledger over it, and settles the storage so that its file work is done before the
 * next step. Then the disk recovers or is disposed, and a fresh start over the same folder shows
 * through the loaded jobs what was really kept. A job may load twice after a fault, so such
 * results are compared without repeats.
 */
using Platform.Files;
using Platform.Tests.Files;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>
/// The storage's side files and opens on a failing disk: a torn given-up line, an earlier run's given-up files the
/// start could not list, a folder that refuses every batch file for a whole run.
/// </summary>
public sealed class FileJobStorageDiskAttackTests : FileJobStorageTest
{
    [Fact]
    public void GivenUpLine_TornByAFullDisk_DoesNotSpoilTheNextGivenUpLine()
    {
        using var disk = new FailingDisk(_base);
        var storage = Open();
        var ledger = new BatchDiskLedger<Job>(storage);
        // The long data makes sure that half of a's line is a sizeable fragment without the line's
        // end.
        var (a, b) = (J(new string('a', 40)), J("b"));
        ledger.Store(a);
        var first = ledger.BeginBatch();
        // The side file takes half of a's line, then the disk is back.
        disk.Arm(Refuse(DataFileOperation.Write, "given-up", lasting: false));
        ledger.GiveUp(a);
        ledger.EndBatch(first.FileId, first.Generation);
        Settle(storage);
        disk.Recover();
        ledger.Store(b);
        var second = ledger.BeginBatch();
        ledger.GiveUp(b);
        ledger.EndBatch(second.FileId, second.Generation);
        Settle(storage);
        storage.Dispose();

        Settle(Open());
        // If b's line were appended straight to the torn half of a's, the two would read back as
        // one job that is neither a nor b.
        Assert.Contains(a, _loaded);
        Assert.Contains(b, _loaded);
    }

    [Fact]
    public void EarlierRunsGivenUpFiles_NotListedAtTheStart_OutliveThisRunsGivenUpJobs()
    {
        var first = Open(maxQueued: 2);
        // Five jobs against a limit of two: the oldest, a and b, are no longer expected at the
        // last start, while c, d and e are.
        foreach (var data in new[] { "a", "b", "c", "d", "e" }) first.StoreGivenUp(J(data));
        Settle(first);
        first.Dispose();

        using (var disk = new FailingDisk(_base))
        {
            // The start cannot list the folder: the earlier run's side files stay where they are, unread.
            disk.Arm(Refuse(DataFileOperation.List, "trackCalls", FailingDisk.InputOutput, lasting: false));
            // Its own given-up jobs also go past the limit of two, which must not push out the
            // earlier files it could not see.
            var second = Open(maxQueued: 2);
            foreach (var data in new[] { "f", "g", "h" }) second.StoreGivenUp(J(data));
            Settle(second);
            second.Dispose();
        }

        _loaded.Clear();
        Settle(Open(maxQueued: 10));
        Assert.Equal(["c", "d", "e", "f", "g", "h"], _loaded.Select(j => j.Data).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FolderRefusingEveryFile_ForAWholeRun_SaysSoOnce_NotAtEveryBatchOrGivenUpJob()
    {
        using var disk = new FailingDisk(_base);
        disk.Arm(DiskFault.Refusing(1, lasting: true));
        var storage = Open();
        // Each round can fail once for its batch file and once for its given-up job, so an error
        // per failure would make 40 lines; two are allowed. Settling in each round lets its
        // failures happen before the next round starts.
        for (var i = 0; i < 20; i++)
        {
            storage.Store(J("j" + i));
            var batch = storage.BeginBatch();
            storage.StoreGivenUp(J("g" + i));
            storage.EndBatch(batch);
            Settle(storage);
        }

        // The batch files' and the given-up file's.
        Assert.True(StorageLines(LogLevel.Error).Count() == 2, string.Join("\n", StorageLines(LogLevel.Error)));
        storage.Dispose();
    }

    [Theory]
    [InlineData("Close")]
    [InlineData("Write")]
    [InlineData("Flush")]
    [InlineData("Open")]
    public void HandOver_WhenTheFileTheLoadedJobsWentToFails_AndABatchBeginsMeanwhile_KeepsTheFilesTheyCameFrom(string operation)
    {
        var first = Open();
        first.Store(J("a"));
        first.Store(J("b"));
        Settle(first);
        first.Dispose();

        using (var disk = new FailingDisk(_base) { LosesUnkeptWrites = true })
        {
            // The loaded jobs' new lines go to the new run's file 0, which fails them.
            disk.Arm(Refuse(Enum.Parse<DataFileOperation>(operation), Stem + "0"));
            // One batch is enough: it makes the storage close file 0 and go on in file 1 while the
            // hand-over is still under way. File 1 works, and its success must not count for the
            // lines that file 0 lost.
            var begun = false;
            // A batch begins while the loaded jobs are handed over (a frame's batcher between two of them).
            var second = Open(configure: s => s.OnJobLoaded += (_, _) =>
            {
                if (begun) return;
                begun = true;
                s.BeginBatch();
            });
            Settle(second);
            second.Dispose();
        }

        // Only the last start's jobs count, since the second run has loaded the same two already.
        _loaded.Clear();
        Settle(Open());
        Assert.Equal(["a", "b"], _loaded.Select(j => j.Data).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void HandOverToAnotherStorage_WhenABatchBegunThereCannotCloseTheFileTheLoadedJobsWentTo_KeepsTheFilesTheyCameFrom()
    {
        var first = Open(restore: false);
        first.Store(J("a"));
        first.Store(J("b"));
        Settle(first);
        first.Dispose();

        using (var disk = new FailingDisk(_base) { LosesUnkeptWrites = true })
        {
            var other = new FileJobStorage<Job>(_main, "other", _base, Stem, new BatcherSettings(100, 1, 10, 1f, 0), _serializer);
            _storages.Add(other);
            // Started and settled before the fault is armed, so that only the close of its file 0
            // during the hand-over is hit.
            other.Init();
            Settle(other);
            disk.Arm(Refuse(DataFileOperation.Close, Stem + "0"));
            var begun = false;
            // Each loaded job goes to the other storage, which begins a batch after the first.
            var second = Open(restore: false, configure: s => s.OnJobLoaded += (_, e) =>
            {
                // The order matters: the job is stored, then the loading storage is told where it
                // went, and only then does the batch begin. So a is in the other storage's file 0,
                // whose close fails, and b in the file after it.
                other.Store(e.Job);
                s.LoadedJobStoredIn(other);
                if (begun) return;
                begun = true;
                other.BeginBatch();
            });
            Settle(second);
            Settle(other);
            second.Dispose();
            other.Dispose();
        }

        _loaded.Clear();
        // Opens the loading storage again and not the other one, so a and b can come only from the
        // files they were first loaded from.
        Settle(Open(restore: false));
        Assert.Equal(["a", "b"], _loaded.Select(j => j.Data).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void FolderAtTheGivenUpName_ThatCannotBeMovedAside_IsSaidOnce_AndTheGivenUpJobsStayInTheirBatchFiles()
    {
        var storage = Open();
        // The start has to be over before the folder takes the given-up file's name, so that the
        // storage meets it only when it writes the first given-up job.
        Settle(storage);
        Directory.CreateDirectory(Path.Combine(Folder, Stem + "-given-up.txt"));
        using var disk = new FailingDisk(_base);
        disk.Arm(Refuse(DataFileOperation.Rename, "given-up", FailingDisk.Denied));
        var ledger = new BatchDiskLedger<Job>(storage);
        var jobs = Enumerable.Range(0, 5).Select(i => J("g" + i)).ToList();
        foreach (var job in jobs)
        {
            ledger.Store(job);
            var batch = ledger.BeginBatch();
            ledger.GiveUp(job);
            ledger.EndBatch(batch.FileId, batch.Generation);
            Settle(storage);
        }

        var errors = StorageLines(LogLevel.Error).ToList();
        // Five jobs fail in the same way, yet the log may not grow with their number.
        Assert.True(errors.Count <= 2, string.Join("\n", errors));
        storage.Dispose();
        disk.Recover();
        _loaded.Clear();
        Settle(Open());
        // None of the given-up lines could be written, so each job comes back from its own batch
        // file, which ending the batch must have left in place.
        Assert.Equal(jobs, _loaded.Distinct().OrderBy(j => j.Data, StringComparer.Ordinal));
    }

    /// <summary>
    /// Builds a fault for one kind of operation on files whose name contains the given text. Unless
    /// told otherwise it reports a full disk and lasts until the disk recovers; lasting: false is
    /// for a fault that passes by itself.
    /// </summary>
    private static DiskFault Refuse(DataFileOperation operation, string name, int errno = FailingDisk.NoSpace, bool lasting = true, int after = 1) =>
        new(new HashSet<DataFileOperation> { operation }, after, errno, lasting, name);
}
