/*
 * Checks what the storage keeps and reports when closing, reading, moving or deleting a file
 * fails, along with the normal rules for starting, ending and disposing that those cases lean on.
 * A test swaps single file operations for failing ones in the configure callback of Open, which
 * runs before the storage loads anything. It then stores jobs and cuts batches, settles the
 * storage, and compares file names, file contents and log lines. Batch ids go round in a ring, so
 * a file that can't leave its name gets in the way of a later batch, which is then written to a
 * side file.
 */
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>Files that cannot be closed, loaded, moved or deleted, and what the storage still keeps.</summary>
public sealed class FileJobStorageFailureTests : FileJobStorageTest
{
    /// <summary>
    /// Only the low 16 bits of the code count: 0x80070027 is read as 0x27, or 39, which means a
    /// full disk just as 28 and 112 do, while 5 does not. The third row hides the I/O error inside
    /// another exception, and null is simply not a full disk.
    /// </summary>
    public static TheoryData<Exception?, bool> Failures => new()
    {
        { new IOException("full", 28), true },
        { new IOException("full", unchecked((int)0x80070027)), true },
        { new InvalidOperationException("wrapped", new IOException("full", 112)), true },
        { new IOException("denied", 5), false },
        // The code alone does not make a full disk: only an I/O error carries it.
        { new InvalidOperationException("not I/O") { HResult = 28 }, false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void IsDiskFull_LooksAtTheLow16BitsOfEachIOErrorInTheChain(Exception? failure, bool diskFull)
    {
        Assert.Equal(diskFull, FileJobStorage<Job>.IsDiskFull(failure));
    }

    [Theory]
    [InlineData(28, true)]
    [InlineData(5, false)]
    public void BatchFileThatFailsToClose_IsReportedWithoutAJob_AndTheNextBatchIsWritten(int hresult, bool diskFull)
    {
        // Only batch 0 gets the stream that fails on closing; the others are real files, so the
        // test can tell whether the failure spreads to the next batch.
        var storage = Open(configure: s => s.CreateBatchFile = f => f.EndsWith("0.txt", StringComparison.Ordinal)
            ? new FailingCloseStream(f, hresult)
            : new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.None));
        storage.Store(J("a"));
        // Switching to batch 1 closes file 0, and that is where the failure comes up. The 1 at the
        // end of the expected message is the new batch, not the one that failed.
        storage.BeginBatch();
        storage.Store(J("b"));
        Settle(storage);
        storage.Dispose();

        const string text = "Error closing current stream while switching to new batch: 1";
        Assert.Equal(diskFull, StorageLines(LogLevel.Info).Contains("Disk is full. " + text));
        Assert.Equal(!diskFull, StorageLines(LogLevel.Error).Contains(text));
        // A full disk is logged as information and raises the event once; another failure is
        // logged as an error and raises none. The event has no job, because closing concerns the
        // whole file.
        Assert.Equal(diskFull ? 1 : 0, _full.Count);
        Assert.All(_full, e => Assert.Null(e.JobCall));
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
        Assert.Equal("b,t\n", File.ReadAllText(BatchFile(1)));
    }

    [Fact]
    public void DisposeWithAnEmptyCurrentBatch_DeletesOnlyThatFile_WhenOthersRemain()
    {
        var storage = Open();
        storage.Store(J("a"));
        storage.BeginBatch();
        Settle(storage);
        storage.Dispose();

        // File 1 was opened by BeginBatch and never got a line, so disposing removes it. File 0
        // stays, because its batch was begun but not ended.
        Assert.Equal(["TrackCalls0.txt"], FileNames());
        Assert.Empty(StorageLines(LogLevel.Error));
    }

    [Fact]
    public void Init_RunsOnce_AndNotAfterDispose()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(1), "a,1\n");
        var storage = Open();
        storage.Init();
        Settle(storage);
        storage.Dispose();
        storage.Init();

        Assert.Equal([J("a", "1")], _loaded);
        // Open has already initialised the storage, so both calls above are refused, the first as
        // a repeat and the second as coming after Dispose. Each leaves one line, and the job is
        // loaded just once.
        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith("!initialized && !disposed", StringComparison.Ordinal)));
    }

    [Fact]
    public void FileWhoseEveryLineIsDamaged_IsDeletedAtOnce()
    {
        Directory.CreateDirectory(Folder);
        // The first line has no separator and the second is turned down by the serializer, so no
        // job depends on this file and nothing would ever finish to release it.
        File.WriteAllText(BatchFile(1), "no comma\nbad,1\n");
        var storage = Open(restore: false);
        Settle(storage);

        Assert.Empty(_loaded);
        Assert.Equal(["TrackCalls0.txt"], FileNames());
    }

    [Theory]
    // Batch 1 is named without a leading zero and with ".txt": neither file is batch 1's.
    [InlineData("TrackCalls01.txt")]
    [InlineData("TrackCalls1.bak")]
    public void UnreadableFileNotNamedAsABatch_StaysWhereItIs_AndNoBatchIdIsHeldBack(string name)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, name), "a,1\n");
        // The file can be neither read nor moved away. Were it taken for batch 1's, that id would
        // be held back and c would end up in a side file instead of TrackCalls1.txt.
        var storage = Open(configure: s =>
        {
            s.OpenLoadFile = f => new BreakingStream(f, 0);
            s.MoveFile = (_, _) => throw new IOException("cannot move");
        });
        storage.Store(J("b"));
        storage.BeginBatch();
        storage.Store(J("c"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal(new[] { "TrackCalls0.txt", name, "TrackCalls1.txt" }.Order(StringComparer.Ordinal), FileNames());
        Assert.Equal("c,t\n", File.ReadAllText(BatchFile(1)));
        Assert.Equal("a,1\n", File.ReadAllText(Path.Combine(Folder, name)));
    }

    [Fact]
    public void LoadedFileThatCannotBeMovedAside_HoldsBackItsBatchIdOnlyUntilItIsDeleted_ThenTheJobsStoredMeanwhileAreWritten()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        var storage = Open(configure: s => s.MoveFile = (_, _) => throw new IOException("cannot move"));
        Settle(storage);
        Assert.Equal([J("a", "1")], _loaded);
        Assert.Contains(StorageLines(LogLevel.Error), m => m.StartsWith($"Could not move {BatchFile(0)} aside; batch 0 is written to a side file", StringComparison.Ordinal));
        // The loaded file is gone; the job stored again from it is on disk all the same, in the open batch's side file.
        var side = Assert.Single(Directory.GetFiles(Folder));
        // The four bytes are "a,1" and its line end: the job is already written, not waiting in
        // memory, as the queue count of 0 confirms.
        Assert.Equal(4, new FileInfo(side).Length);
        Assert.Equal(0, storage.QueuedCount);

        storage.BeginBatch();
        storage.Store(J("b"));
        // The ring has two ids here, so this batch is 0 again. The loaded file has been deleted by
        // now, which frees its name, and c goes to the regular file.
        storage.BeginBatch();
        storage.Store(J("c"));
        Settle(storage);
        storage.Dispose();

        // The side file outlives the later batches, since the batch it belongs to was never ended.
        Assert.Equal("a,1\n", File.ReadAllText(side));
        Assert.Equal("b,t\n", File.ReadAllText(BatchFile(1)));
        Assert.Equal("c,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void EndBatch_OfABatchWrittenToASideFile_DeletesTheSideFile_SoTheNextStartLoadsNothing()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        var storage = Open(configure: s => s.MoveFile = (_, _) => throw new IOException("cannot move"));
        Settle(storage);
        storage.Store(J("b"));
        var batch = storage.BeginBatch();
        Settle(storage);
        // Batch 0 went to a side file, holding the job stored again and the new one.
        Assert.Equal(0, batch);
        var side = Assert.Single(Directory.GetFiles(Folder), f => f != BatchFile(1));
        Assert.Equal("a,1\nb,t\n", File.ReadAllText(side));

        // The batch is ended by its id alone, so the storage has to remember that batch 0 lives
        // under another name. A side file left behind would load a and b again at the next start.
        storage.EndBatch(batch);
        Settle(storage);
        storage.Dispose();
        _loaded.Clear();
        Settle(Open());

        Assert.False(File.Exists(side));
        Assert.Empty(_loaded);
    }

    [Fact]
    public void LoadedFileThatCannotBeMovedAside_LeavesItsJobsOnDisk_WhenTheRunEndsRightAfterLoading()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\nb,2\n");
        var storage = Open(configure: s => s.MoveFile = (_, _) => throw new IOException("cannot move"));
        Settle(storage);
        storage.Dispose();

        // One file is left: the loaded one was deleted, but only its jobs' new copy in the side
        // file makes that harmless.
        Assert.Equal("a,1\nb,2\n", File.ReadAllText(Assert.Single(Directory.GetFiles(Folder))));
        Settle(Open());
        // The list is not cleared between the runs, so it shows a and b from the first start and
        // again from the second.
        Assert.Equal([J("a", "1"), J("b", "2"), J("a", "1"), J("b", "2")], _loaded);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LastRunsFileThatCannotBeMoved_RunStoppedBeforeTheBatchCutDuringTheHandOverEnds_EveryJobLoadsAgain(bool deleteFails)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\nb,2\n");
        var storage = Open(restore: false, configure: s =>
        {
            s.MoveFile = (_, _) => throw new IOException("cannot move");
            if (deleteFails) s.DeleteLoadedFile = _ => throw new IOException("cannot delete");
            // The owner stores each loaded job again and cuts a batch at the second, before the hand-over is done.
            s.OnJobLoaded += (_, e) =>
            {
                s.Store(e.Job);
                if (_loaded.Count == 2) s.BeginBatch();
            };
        });
        // Stored before the loading has settled, so a job of this run is mixed in with the
        // hand-over.
        storage.Store(J("during"));
        Settle(storage);
        storage.Dispose();
        _loaded.Clear();

        Settle(Open(restore: false));

        // The three jobs are written once each in this run. If the loaded file can't be deleted,
        // its own lines for a and b load as well, which makes five.
        Assert.Equal(deleteFails ? 5 : 3, _loaded.Count);
        // Assert.Subset takes the larger set first, so this demands that each of the three jobs is
        // among the loaded ones.
        Assert.Subset(_loaded.ToHashSet(), new HashSet<Job> { J("a", "1"), J("b", "2"), J("during") });
    }

    [Fact]
    public void EndBatch_DeletesOnlyThatBatchsFile()
    {
        // Two concurrent batches give a ring of three ids, so a, b and c each get a file of their
        // own: 0, 1 and 2.
        var storage = Open(maxConcurrent: 2);
        storage.Store(J("a"));
        var first = storage.BeginBatch();
        storage.Store(J("b"));
        storage.BeginBatch();
        storage.Store(J("c"));
        storage.EndBatch(first);
        // Gone already: nothing to delete, nothing to report.
        storage.EndBatch(first);
        Settle(storage);
        storage.Dispose();

        Assert.Empty(StorageLines(LogLevel.Error));
        Assert.Equal(["TrackCalls1.txt", "TrackCalls2.txt"], FileNames());
        Assert.Equal("c,t\n", File.ReadAllText(BatchFile(2)));
    }
}
