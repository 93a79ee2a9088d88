/*
 * Checks how stored jobs reach batch files, come back at the next start and fare when files fail.
 * Tests open a storage through the base class, drive it with Store, BeginBatch and EndBatch, let
 * the worker and main thread finish, and compare files, handed-over jobs and log lines. A batch
 * file holds one line per job, data and trailer parted by the last comma, and batch ids run in a
 * ring from 0 to the concurrency limit. Failures are injected through the MoveFile, OpenLoadFile
 * and CreateBatchFile hooks, which have to be set before Init.
 */
using System.Text;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class FileJobStorageTests : FileJobStorageTest
{
    [Fact]
    public void FirstStart_LoadsNothing_AndCreatesTheFolderAndBatchZero()
    {
        // Batch 0 gets its file as soon as the storage has started, before a job is stored.
        var storage = Open();
        Settle(storage);

        Assert.Empty(_loaded);
        Assert.Equal(["TrackCalls0.txt"], FileNames());
    }

    [Fact]
    public void Jobs_SurviveARestart_AndAreStoredAgainBeforeTheirFileGoes()
    {
        var first = Open();
        first.Store(J("a", "1"));
        first.Store(J("b", "2"));
        Settle(first);
        first.Dispose();
        Assert.Equal("a,1\nb,2\n", File.ReadAllText(BatchFile(0)));

        // The second run loads both jobs and the handler in Open stores each again. Batch 0
        // therefore ends with the same two lines, now written by this run, and no second copy of
        // the old file may remain in the folder.
        var second = Open();
        Settle(second);
        second.Dispose();

        Assert.Equal([J("a", "1"), J("b", "2")], _loaded);
        Assert.Equal(["TrackCalls0.txt"], FileNames());
        Assert.Equal("a,1\nb,2\n", File.ReadAllText(BatchFile(0)));
        Assert.Contains($"Loading jobs from file {BatchFile(0)}.", StorageLines(LogLevel.Info));
        Assert.Contains($"Loaded 2 calls from {BatchFile(0)}.", StorageLines(LogLevel.Info));
        Assert.DoesNotContain(StorageLines(LogLevel.Info), m => m.StartsWith("Dropped ", StringComparison.Ordinal));
    }

    [Fact]
    public void JobsStoredAfterTheWorkerWroteTheLastOnes_AreWrittenToo()
    {
        var storage = Open();
        storage.Store(J("a"));
        Settle(storage);
        // Each of the three jobs is written at a different moment: a while settling, b by a wait
        // on the file work alone, and c with no wait at all, so Dispose itself has to write out
        // what is still queued.
        storage.Store(J("b"));
        storage.WaitForFileWork();
        storage.Store(J("c"));
        storage.Dispose();

        Assert.Equal(0, storage.QueuedCount);
        Assert.Equal("a,t\nb,t\nc,t\n", File.ReadAllText(BatchFile(0)));
        Assert.DoesNotContain(Capture.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void JobThatCannotBeSerialized_StopsWritingForTheRestOfItsBatch_AndIsReported()
    {
        // The failure closes batch 0 to further writes, so c is missing from disk although it
        // could be serialized. BeginBatch opens batch 1, where writing works again and d lands.
        // The insufficient-storage event stays silent because the disk was not full.
        _serializer.WriteFailure = job => job.Data == "broken" ? new InvalidOperationException("cannot write") : null;
        var storage = Open();
        storage.Store(J("a"));
        storage.Store(J("broken"));
        storage.Store(J("c"));
        storage.BeginBatch();
        storage.Store(J("d"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
        Assert.Equal("d,t\n", File.ReadAllText(BatchFile(1)));
        Assert.Single(StorageLines(LogLevel.Error), "Could not write job to a file for backup, disabling future writes for the remainder of the batch.");
        Assert.Empty(_full);
    }

    [Fact]
    public void CrashBeforeTheOwnerStoredTheLoadedJobs_LosesNothing()
    {
        var first = Open();
        first.Store(J("a"));
        Settle(first);
        first.Dispose();

        // Loaded, but the main thread never runs the hand-over before this run ends.
        using (var lostMainThread = new ManualThreadDispatcher(false))
        {
            var second = Open(main: lostMainThread);
            second.WaitForFileWork();
            second.Dispose();
        }

        // The hand-over was queued on the dispatcher that never ran, so no handler saw the job.
        // The file must still hold it for the third run, because no owner has stored it again.
        Assert.Empty(_loaded);

        var third = Open();
        Settle(third);
        third.Dispose();

        Assert.Equal([J("a")], _loaded);
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
        Assert.Equal(["TrackCalls0.txt"], FileNames());
    }

    [Fact]
    public void OwnerThatStoresLater_KeepsTheLoadedFileUntilItsFirstStore()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Folder).FullName, "TrackCalls1.txt"), "a,t\n");
        // With restore off the handler only records the job, which imitates an owner that loads
        // now and stores later.
        var storage = Open(restore: false);
        Settle(storage);
        // Until the owner stores something, the loaded file is the only copy on disk, so it is
        // kept under a held name. The first Store puts a line in the new batch and lets the held
        // file go.
        var held = FileNames().Single(n => n.Contains("-held-", StringComparison.Ordinal));

        storage.Store(_loaded[0]);
        Settle(storage);
        storage.Dispose();

        Assert.Equal([J("a")], _loaded);
        Assert.DoesNotContain(held, FileNames());
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void LoadedJobsStoredAgainBeforeLoadingEnds_StillLetTheirFileGo()
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Folder).FullName, "TrackCalls0.txt"), "a,t\n");
        using var moving = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The main thread hands the job over, and the owner stores it again, while the worker is still loading.
        var storage = Open(configure: s => s.MoveFile = (from, to) =>
        {
            moving.Set();
            // The wait is bounded, so a broken hand-over ends in a failed test and not in a hung
            // worker.
            release.Wait(TimeSpan.FromSeconds(60));
            File.Move(from, to);
        });
        // The worker now stands inside the move, so ProcessQueue makes the owner's Store come
        // before loading has ended. A storage that looked for stores only after loading would miss
        // this one and keep the old file for good.
        Assert.True(moving.Wait(TimeSpan.FromSeconds(60)));
        _main.ProcessQueue();
        release.Set();
        Settle(storage);
        storage.Dispose();

        Assert.Equal(["TrackCalls0.txt"], FileNames());
        var next = Open();
        Settle(next);

        // One entry comes from each of the two runs. A third would mean that the old file had
        // stayed behind and was loaded along with the new one.
        Assert.Equal([J("a"), J("a")], _loaded);
    }

    [Fact]
    public void FileOfFiveLines_WithRoomForThree_HandsOverTheLastThreeInOrder()
    {
        Directory.CreateDirectory(Folder);
        // CR LF, a lone CR and a lone LF each end a line, and the last line needs no ending, which
        // makes five jobs. With room for three, the 5 - 3 = 2 oldest are dropped and c, d and e
        // remain.
        File.WriteAllText(BatchFile(1), "a,1\r\nb,2\rc,3\nd,4\ne,5");
        var storage = Open(maxQueued: 3);
        Settle(storage);

        Assert.Equal([J("c", "3"), J("d", "4"), J("e", "5")], _loaded);
        Assert.Contains($"Dropped 2 calls from {BatchFile(1)} due to queue size limits.", StorageLines(LogLevel.Info));
        Assert.Equal(["TrackCalls0.txt"], FileNames());
    }

    [Fact]
    public void BadLines_AreSkipped_TheRestHandedOver_AndCommasSplitAtTheLast()
    {
        Directory.CreateDirectory(Folder);
        // The byte order mark is not part of the first job, and "x,y,z" splits into "x,y" and "z".
        // The lines "no comma" and "bad,1" each log an error, while ",z" is a valid job with empty
        // data.
        File.WriteAllText(BatchFile(0), "\uFEFFx,y,z\nno comma\nbad,1\n,z\nok,2\n");
        // This name does not begin with the stem, so the storage must neither load nor delete the
        // file.
        File.WriteAllText(Path.Combine(Folder, "other.txt"), "keep,me\n");
        var storage = Open();
        Settle(storage);

        Assert.Equal([J("x,y", "z"), J("", "z"), J("ok", "2")], _loaded);
        Assert.Equal(2, StorageLines(LogLevel.Error).Count(m => m.StartsWith("Error while deserializing saved call from line: ", StringComparison.Ordinal)));
        // The count is of lines read, bad ones included: five lines, of which three became jobs.
        Assert.Contains($"Loaded 5 calls from {BatchFile(0)}.", StorageLines(LogLevel.Info));
        Assert.Equal(["TrackCalls0.txt", "other.txt"], FileNames());
        Assert.Equal("keep,me\n", File.ReadAllText(Path.Combine(Folder, "other.txt")));
    }

    [Fact]
    public void FileThatFailsToLoad_IsMovedAsideUntouched_NeverReused_AndLoadedNextTime()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\nb,2\nc,3\n");
        var storage = Open(configure: s => s.OpenLoadFile = f => new BreakingStream(f, 6));
        storage.Store(J("new"));
        // With a concurrency of 1 the ring has two ids, so four rounds pass 0 and 1 twice. Had the
        // failed file kept its batch name, one of these rounds would have overwritten or deleted
        // it.
        for (var i = 0; i < 4; i++) storage.EndBatch(storage.BeginBatch());
        Settle(storage);

        Assert.Empty(_loaded);
        Assert.Contains(StorageLines(LogLevel.Error), m => m == $"Error while loading track calls from file: {BatchFile(0)} -- skipping remainder of file after line #1");
        var held = Assert.Single(FileNames(), n => n.StartsWith("TrackCalls-held-", StringComparison.Ordinal));
        Assert.Equal("a,1\nb,2\nc,3\n", File.ReadAllText(Path.Combine(Folder, held)));
        storage.Dispose();

        // This storage has no breaking hook, so the held file is read to its end and then goes.
        var next = Open();
        Settle(next);

        Assert.Equal([J("a", "1"), J("b", "2"), J("c", "3")], _loaded);
        Assert.Equal(["TrackCalls0.txt"], FileNames());
    }

    [Fact]
    public void FailedFileThatCannotBeMoved_SkipsItsBatchIdRatherThanTruncate()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        // Loading fails at the first read and the file cannot be moved away, so the old job stays
        // under batch 0's own name. Opening that file for writing would truncate it.
        var storage = Open(configure: s =>
        {
            s.OpenLoadFile = f => new BreakingStream(f, 0);
            s.MoveFile = (_, _) => throw new IOException("cannot move");
        });
        // This job belongs to batch 0, whose file may not be opened, so it is not written. Ending
        // batch 0 must not delete the old file either.
        storage.Store(J("lost-on-disk-only"));
        storage.EndBatch(storage.BeginBatch());
        storage.Store(J("b"));
        // The ring comes back from 1 to 0, where the old file still lies, so c reaches neither
        // file.
        storage.BeginBatch();
        storage.Store(J("c"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal("a,1\n", File.ReadAllText(BatchFile(0)));
        Assert.Equal("b,t\n", File.ReadAllText(BatchFile(1)));
        Assert.Contains(StorageLines(LogLevel.Warn), m => m.StartsWith("Batch file ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The low 16 bits of 0x80070070 are 0x70, which is 112, so the bare and the wrapped code both
    /// count as a full disk. Code 5 is an ordinary failure: it is logged as an error and raises no
    /// event.
    /// </summary>
    [Theory]
    [InlineData(28, true)]
    [InlineData(122, true)]
    [InlineData(39, true)]
    [InlineData(112, true)]
    [InlineData(unchecked((int)0x80070070), true)]
    [InlineData(5, false)]
    public void WriteOnAFullDisk_RaisesTheEventWithTheJob_AndLaterJobsOfTheBatchAreSkipped(int hresult, bool diskFull)
    {
        // The line "a,t\n" takes exactly the 4 bytes allowed, so "big-job,t\n" is the one that
        // fails. Only batch 0 gets this stream; batch 1 gets a real file, to show that writing
        // recovers.
        var storage = Open(configure: s => s.CreateBatchFile = f => f.EndsWith("0.txt", StringComparison.Ordinal)
            ? new FullDiskStream(4, hresult)
            : new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.None));
        storage.Store(J("a"));
        storage.Store(J("big-job"));
        storage.Store(J("c"));
        Settle(storage);

        // Skipped jobs still leave the queue count. A count that stayed above zero would also keep
        // Settle looping for ever.
        Assert.Equal(0, storage.QueuedCount);
        Assert.Equal(diskFull ? [J("big-job")] : [], _full.Select(e => e.JobCall));
        const string text = "Could not write job to a file for backup, disabling future writes for the remainder of the batch.";
        Assert.Equal(diskFull, StorageLines(LogLevel.Info).Contains("Disk is full. " + text));
        Assert.Equal(!diskFull, StorageLines(LogLevel.Error).Contains(text));

        storage.BeginBatch();
        storage.Store(J("d"));
        Settle(storage);
        storage.Dispose();
        Assert.Equal("d,t\n", File.ReadAllText(BatchFile(1)));
    }

    // A file that can rewind takes the jobs in hand in one write, repeated line by line when it fails; one that
    // cannot gets a write per line.
    [Theory]
    [InlineData(false, true, new[] { 4, 18 })]
    [InlineData(true, true, new[] { 4, 18, 4, 10 })]
    [InlineData(false, false, new[] { 4, 4, 10, 4 })]
    [InlineData(true, false, new[] { 4, 4, 10 })]
    public void JobsThatReachTheWorkerTogether_GoOutInOneWrite_AndAFailureStillStopsAtItsOwnJob(bool diskFills, bool seekable, int[] writes)
    {
        // The lines a, b, big-job and c take 4, 4, 10 and 4 bytes. The last three together make
        // the write of 18, and the limit of 8 leaves room for a and b only. When the joint write
        // fails, the repeat writes b (4) and fails at big-job (10), so c is not tried.
        var stream = new GatedStream(diskFills ? 8 : int.MaxValue, 28, seekable);
        var storage = Open(configure: s => s.CreateBatchFile = f => f.EndsWith("0.txt", StringComparison.Ordinal)
            ? stream
            : new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.None));
        storage.Store(J("a"));
        // The worker is now held inside its write of a, so the next three jobs pile up and reach
        // it together once it is released.
        Assert.True(stream.Entered.Wait(TimeSpan.FromSeconds(60)));
        storage.Store(J("b"));
        storage.Store(J("big-job"));
        storage.Store(J("c"));
        // The job being written still counts as queued: a, b, big-job and c make 4.
        Assert.Equal(4, storage.QueuedCount);
        stream.Release.Set();
        Settle(storage);
        storage.BeginBatch();
        storage.Store(J("d"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal(0, storage.QueuedCount);
        var written = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        Assert.Equal(writes, stream.Writes);
        if (diskFills)
        {
            // Written up to the line that did not fit, and that line's job is the one reported.
            Assert.Equal("a,t\nb,t\n", written);
            Assert.Equal([J("big-job")], _full.Select(e => e.JobCall));
        }
        else
        {
            Assert.Equal("a,t\nb,t\nbig-job,t\nc,t\n", written);
            Assert.Empty(_full);
        }

        Assert.Equal("d,t\n", File.ReadAllText(BatchFile(1)));
    }

    [Fact]
    public void OpenOnAFullDisk_RaisesTheEventWithoutAJob()
    {
        // The failure comes while opening the file, when no job is in hand, so the event carries
        // null. Job a is then taken off the queue without a second event.
        var storage = Open(configure: s => s.CreateBatchFile = _ => throw new IOException("No space left on device", 28));
        storage.Store(J("a"));
        Settle(storage);

        var full = Assert.Single(_full);
        Assert.Null(full.JobCall);
        Assert.Contains("Disk is full. Error while opening stream for new batch: 0", StorageLines(LogLevel.Info));
        Assert.Equal(0, storage.QueuedCount);
    }

    [Theory]
    [InlineData("two\nlines", false)]
    [InlineData("\nfirst", false)]
    [InlineData("\rfirst", true)]
    [InlineData("last\r", true)]
    [InlineData("none", false)]
    [InlineData("none", true)]
    public void JobWhoseLineHoldsALineBreakOrIsMissing_IsNotWritten_AndLaterJobsAre(string data, bool throughBuilder)
    {
        _serializer.GivesNoLine = job => job.Data == "none";
        // Without the builder the storage gets the line as a string, with it as a StringBuilder,
        // and both routes must refuse the same lines. Unlike a serializer that throws, a refused
        // line does not close the batch, so "after" is still written.
        var storage = Open(serializer: throughBuilder ? new BuilderJobSerializer(_serializer) : null);
        storage.Store(J("before"));
        storage.Store(J(data));
        storage.Store(J("after"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal("before,t\nafter,t\n", File.ReadAllText(BatchFile(0)));
        Assert.Single(StorageLines(LogLevel.Error), $"Serialized job is missing or holds a line break; not writing it: {data},t");
    }

    /// <summary>
    /// The ring has one id more than the concurrency limit: a limit of 1 gives 0 and 1, a limit of
    /// 16 gives 0 to 16, and then it starts again at 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0, 1, 0, 1 })]
    [InlineData(16, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 0, 1 })]
    public void BeginBatch_RunsTheRingOfIds_AndJobsLandInTheCurrentFile(int maxConcurrent, int[] ids)
    {
        var storage = Open(maxConcurrent: maxConcurrent);
        var returned = new List<int>();
        foreach (var _ in ids)
        {
            // BeginBatch returns the id of the batch it closes, not of the one it opens. The job
            // stored next therefore lands in the following file, and EndBatch deletes only the
            // file of the closed batch.
            var begun = storage.BeginBatch();
            returned.Add(begun);
            storage.Store(J("after-" + begun));
            storage.EndBatch(begun);
        }

        Settle(storage);
        storage.Dispose();

        Assert.Equal(ids, returned);
        // The last id returned is 1 in both rows, so the open batch is (1 + 1) % 2 = 0 for a limit
        // of 1 and (1 + 1) % 17 = 2 for a limit of 16.
        var current = (ids[^1] + 1) % (maxConcurrent + 1);
        Assert.Equal($"after-{ids[^1]},t\n", File.ReadAllText(BatchFile(current)));
        Assert.Equal([$"TrackCalls{current}.txt"], FileNames());
    }

    [Fact]
    public void BeginBatch_PassesOverTheFileOfABatchStillInFlight_WhenTheRingComesRoundToIt()
    {
        // A limit of 2 gives the ids 0, 1 and 2, and the slow batch holds 0. The quick ones return
        // 1, 2 and 1: after 2 the ring would reach 0, finds it in flight and goes on to 1.
        var storage = Open(maxConcurrent: 2);
        storage.Store(J("slow"));
        var slow = storage.BeginBatch();
        // Later batches are answered first, till the ring would come round to the slow one's file.
        for (var i = 0; i < 3; i++)
        {
            storage.Store(J("quick" + i));
            var quick = storage.BeginBatch();
            Assert.NotEqual(slow, quick);
            storage.EndBatch(quick);
        }

        Settle(storage);
        Assert.Equal("slow,t\n", File.ReadAllText(BatchFile(slow)));
        // Only the end of its own batch frees the slow file for deletion.
        storage.EndBatch(slow);
        Settle(storage);
        storage.Dispose();
        Assert.False(File.Exists(BatchFile(slow)));
    }

    [Fact]
    public void BeforeInit_OperationsAreRefused()
    {
        var storage = Open(init: false);

        // A refused BeginBatch returns 0, which is also a valid id, so the log line is what tells
        // the two apart. Each of the three calls logs one such line, and none may create the
        // folder.
        Assert.Equal(0, storage.BeginBatch());
        storage.Store(J("a"));
        storage.EndBatch(0);

        Assert.Equal(3, PreconditionLines.Count(l => l.EndsWith("initialized && !disposed", StringComparison.Ordinal)));
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void MissingJob_IsRefused()
    {
        var storage = Open();
        // The null job is refused at the call with a logged precondition, so it neither throws nor
        // closes the batch for a.
        storage.Store(null!);
        Settle(storage);
        storage.Store(J("a"));
        storage.Dispose();

        Assert.Contains(PreconditionLines, l => l.EndsWith("!jobCall.Equals(default(TJob))", StringComparison.Ordinal));
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void DisposeRightAfterInit_DeletesTheEmptyBatchAndTheFolder()
    {
        // Nothing is pumped between Init and Dispose, so the clean-up must work whatever the
        // worker has done by then. An empty batch file has nothing to restore, and the folder goes
        // with it.
        var storage = Open();
        storage.Dispose();

        Assert.True(storage.IsDisposed);
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void EndBatchAndDisposeWithoutInit_LeaveTheLastRunsBatchZero()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");

        var storage = Open(init: false);
        // A storage that was never initialized has not loaded batch 0. Ending that id or disposing
        // must not delete a file that still holds the last run's jobs.
        storage.EndBatch(0);
        storage.WaitForFileWork();
        storage.Dispose();

        Assert.Equal("a,1\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void SecondStorageForTheSameFolder_DisposesTheFirst()
    {
        var first = Open();

        // Two live storages on one folder would write the same batch files, so creating the second
        // disposes the first and logs a warning.
        var second = Open();

        Assert.True(first.IsDisposed);
        Assert.False(second.IsDisposed);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.StartsWith(
            $"Creating a file job storage for {Folder} that already exists in memory.", StringComparison.Ordinal));
        first.Store(J("ignored"));
        Assert.Contains(PreconditionLines, l => l.EndsWith("initialized && !disposed", StringComparison.Ordinal));

        // A disposed storage leaves the folder free: the next one replaces nothing.
        second.Dispose();
        Open();
        // The capture still holds the warning from the second storage, so finding exactly one
        // proves that the third added none.
        Assert.Single(Capture.Lines, l => l.Level == LogLevel.Warn && l.Message.StartsWith("Creating a file job storage for ", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutASubFolderName_TheFilesLieInThePathItself()
    {
        // Built by hand because Open always passes a subfolder name; adding it to the list leaves
        // the clean-up to the base class.
        var storage = new FileJobStorage<Job>(_main, null, _base, Stem, new BatcherSettings(100, 1, 10, 1f, 0), _serializer);
        _storages.Add(storage);
        storage.Init();
        storage.Store(J("a"));
        storage.Dispose();

        Assert.Equal("a,t\n", File.ReadAllText(Path.Combine(_base, "TrackCalls0.txt")));
        Assert.Equal(["TrackCalls0.txt"], Directory.GetFileSystemEntries(_base).Select(Path.GetFileName));
    }

    [Fact]
    public void Constructor_RefusesMissingArguments()
    {
        // Missing arguments are logged, not thrown, one line each in the order checked. Init on
        // the half-built storage then adds the sixth line, "configured", and does nothing more.
        var storage = new FileJobStorage<Job>(null, "x", "", null, null, null);
        storage.Init();

        Assert.Equal(["mainThreadDispatcher", "!string.IsNullOrEmpty(path)", "!string.IsNullOrEmpty(fileName)", "batcherSettings", "serializer", "configured"],
            PreconditionLines.Select(l => l.Split(' ')[^1]));
        Assert.False(Directory.Exists(Path.Combine(_base, "x")));
    }

    /// <summary>The same lines, handed over in a builder as the track serializer does.</summary>
    private sealed class BuilderJobSerializer(JobSerializer inner) : IJobSerializer<Job>, IJobLineWriter<Job>
    {
        /// <summary>
        /// One builder serves every call, so a returned line holds only until the next WriteLine.
        /// </summary>
        private readonly StringBuilder _line = new();

        public string Serialize(Job job) => inner.Serialize(job);

        public Job Deserialize(string data, string additional) => inner.Deserialize(data, additional);

        /// <summary>
        /// Null from the inner serializer is passed on as null, which keeps a missing line distinct
        /// from an empty one.
        /// </summary>
        public StringBuilder? WriteLine(Job job) => inner.Serialize(job) is { } line ? _line.Clear().Append(line) : null;
    }
}
