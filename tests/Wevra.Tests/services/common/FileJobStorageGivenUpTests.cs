/*
 * Checks what becomes of a job handed to StoreGivenUp: it is appended to a side file beside the
 * batch files, outlives its batch, and is loaded again at the next start. Each test opens a
 * storage over Folder and calls Settle before it looks at files, logs or counts, since the writing
 * is not finished when StoreGivenUp returns. Opening a second storage on the same folder plays the
 * next start, with _loaded collecting the jobs handed over.
 */
using Wevra.Core.WLogger;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class FileJobStorageGivenUpTests : FileJobStorageTest
{
    private const string SideFile = "TrackCalls-given-up.txt";

    [Fact]
    public void GivenUpJob_OutlivesItsBatch_LoadsAtTheNextStart_WithoutTouchingThatRunsOwn()
    {
        var first = Open();
        first.Store(J("a"));
        var batch = first.BeginBatch();
        first.StoreGivenUp(J("a"));
        first.EndBatch(batch);
        Settle(first);
        first.Dispose();
        // Ending the batch removed its file, so the side file is now the only place that holds the
        // job.
        Assert.Equal([SideFile], FileNames());
        Assert.Equal("a,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));

        var second = Open();
        second.StoreGivenUp(J("b"));
        Settle(second);
        second.Dispose();

        // The second start loads "a" and stores it again in a batch file, while its own given-up
        // "b" goes to a new side file. Had "b" been appended to the old one, that file would hold
        // both.
        Assert.Equal([J("a")], _loaded);
        Assert.Equal([SideFile, "TrackCalls0.txt"], FileNames());
        Assert.Equal("b,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
        Assert.Equal("a,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void GivenUpJob_IsOnDiskAsSoonAsItIsWritten_AsPlainUtf8()
    {
        var storage = Open();
        storage.StoreGivenUp(J("a"));
        Settle(storage);

        // Not waiting in a buffer for the side file to close.
        Assert.Equal(4, new FileInfo(Path.Combine(Folder, SideFile)).Length);
        storage.Dispose();
        // Compared as bytes because reading as text would hide a UTF-8 byte order mark.
        Assert.Equal("a,t\n"u8.ToArray(), File.ReadAllBytes(Path.Combine(Folder, SideFile)));
    }

    [Fact]
    public void SideFile_HoldingTheLoadLimit_BecomesTheOlderOne_SoTheNewestJobsStay()
    {
        var first = Open(maxQueued: 2);
        // With a limit of 2, "a" and "b" fill the side file, and "c" pushes them into the older
        // one. "e" then pushes "c" and "d" there, replacing "a" and "b".
        foreach (var data in new[] { "a", "b", "c", "d", "e" }) first.StoreGivenUp(J(data));
        Settle(first);
        first.Dispose();

        Assert.Equal(["TrackCalls-given-up-older.txt", SideFile], FileNames());
        Assert.Equal("e,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
        Assert.Equal("c,t\nd,t\n", File.ReadAllText(Path.Combine(Folder, "TrackCalls-given-up-older.txt")));
        var second = Open(maxQueued: 2);
        Settle(second);
        Assert.Equal(["c", "d", "e"], _loaded.Select(j => j.Data).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void GivenUpJob_BeforeInitOrAfterDispose_IsRefused()
    {
        var storage = Open(init: false);
        storage.StoreGivenUp(J("a"));
        storage.Init();
        storage.StoreGivenUp(null!);
        storage.Dispose();
        storage.StoreGivenUp(J("b"));

        // The two are "a" before Init and "b" after Dispose; the null job passes this check and is
        // refused by the one below.
        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith(" initialized && !disposed", StringComparison.Ordinal)));
        Assert.Contains(PreconditionLines, l => l.EndsWith("!jobCall.Equals(default(TJob))", StringComparison.Ordinal));
        Assert.Empty(FileNames());
    }

    [Fact]
    public void GivenUpJobThatCannotBeWritten_IsReported_AndLaterOnesStillGoToTheSideFile()
    {
        _serializer.WriteFailure = job => job.Data == "broken" ? new IOException("No space left on device", 28) : null;
        _serializer.GivesNoLine = job => job.Data == "none";
        var storage = Open();
        storage.StoreGivenUp(J("a"));
        storage.StoreGivenUp(J("broken"));
        storage.StoreGivenUp(J("none"));
        storage.StoreGivenUp(J("two\nlines"));
        // A line break at any place, even the first, is refused, because the file holds one job
        // per line.
        storage.StoreGivenUp(J("\nfirst"));
        storage.StoreGivenUp(J("b"));
        Settle(storage);
        storage.Dispose();

        // Jobs that could not be written leave the queue too, so a failure does not keep the count
        // up.
        Assert.Equal(0, storage.QueuedCount);
        Assert.Equal([J("broken")], _full.Select(e => e.JobCall));
        Assert.Contains("Disk is full. Could not write a given-up job to a file for backup.", StorageLines(LogLevel.Info));
        Assert.Equal(3, StorageLines(LogLevel.Error).Count(m => m.StartsWith("Serialized job is missing or holds a line break", StringComparison.Ordinal)));
        Assert.Equal("a,t\nb,t\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
    }

    [Fact]
    public void SideFileLeftByAnEarlierRun_ThatCannotBeMovedAside_IsNeverAppendedTo()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, SideFile), "old,1\n");
        var storage = Open(configure: s =>
        {
            // The failing move leaves the earlier run's file under the name this run would write
            // to.
            s.OpenLoadFile = f => new BreakingStream(f, 0);
            s.MoveFile = (_, _) => throw new IOException("cannot move");
        });
        storage.StoreGivenUp(J("new"));
        Settle(storage);
        storage.Dispose();

        Assert.Equal("old,1\n", File.ReadAllText(Path.Combine(Folder, SideFile)));
        Assert.Contains(StorageLines(LogLevel.Error), m => m.StartsWith("Could not move ", StringComparison.Ordinal) && m.EndsWith("given-up jobs will not be written to disk.", StringComparison.Ordinal));
        Assert.Equal(0, storage.QueuedCount);
    }
}
