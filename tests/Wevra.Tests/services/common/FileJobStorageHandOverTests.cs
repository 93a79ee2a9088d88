using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

/// <summary>When the files of the last run may go: only once every job they held is stored again somewhere on disk.</summary>
public sealed class FileJobStorageHandOverTests : FileJobStorageTest
{
    private int HeldFiles() => FileNames().Count(n => n.Contains("-held-", StringComparison.Ordinal));

    [Fact]
    public void StoreWhileLaterFilesAreStillLoading_DeletesNoLoadedFile_BeforeEveryJobWasHandedOver()
    {
        using var release = new ManualResetEventSlim();
        var storage = OpenWithTheFirstMoveHeld(release);
        // The first file's job is handed over and stored again; the second file's is not handed over yet.
        _main.ProcessQueue();
        release.Set();
        storage.WaitForFileWork();

        Assert.Single(_loaded);
        Assert.Equal(2, HeldFiles());

        Settle(storage);
        storage.Dispose();
        Assert.Equal(2, _loaded.Count);
        Assert.Equal(["TrackCalls0.txt"], FileNames());
        Assert.Equal(_loaded.Select(j => j.ToString()), File.ReadAllLines(BatchFile(0)));
    }

    [Fact]
    public void JobsStoredInAnotherFileStorage_KeepTheLoadedFileUntilTheyAreOnDiskThere()
    {
        using var open = new ManualResetEventSlim();
        var other = new FileJobStorage<Job>(_main, "other", _base, Stem, new BatcherSettings(100, 1, 10, 1f, 0), _serializer);
        _storages.Add(other);
        var otherFile = Path.Combine(_base, "other", Stem + "0.txt");
        // The other storage's worker is held up before it writes anything.
        other.CreateBatchFile = f =>
        {
            open.Wait(TimeSpan.FromSeconds(60));
            return new FileStream(f, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        };
        other.Init();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        var storage = Open(restore: false, configure: s => s.OnJobLoaded += (_, e) =>
        {
            other.Store(e.Job);
            s.LoadedJobStoredIn(other);
        });
        storage.WaitForFileWork();
        _main.ProcessQueue();
        // The owner's own next store must not let the file go while the other storage has not written the job.
        storage.Store(J("own"));
        storage.WaitForFileWork();
        Assert.Equal(1, HeldFiles());

        open.Set();
        other.WaitForFileWork();
        storage.WaitForFileWork();
        Assert.Equal(0, HeldFiles());
        Assert.Equal("a,1\n", ReadShared(otherFile));

        storage.Dispose();
        Assert.Equal("own,t\n", File.ReadAllText(BatchFile(0)));
    }

    [Fact]
    public void JobsStoredInAPreferencesStorage_LetTheLoadedFileGo()
    {
        var prefs = new InMemoryPreferences();
        var target = new PreferencesJobStorage<Job>(prefs, new BatcherSettings(100, 1, 10, 1f, 0), "jobs-", _serializer);
        target.OnJobLoaded += (_, _) => { };
        target.Init();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(1), "a,1\n");
        var storage = Open(restore: false, configure: s => s.OnJobLoaded += (_, e) =>
        {
            target.Store(e.Job);
            s.LoadedJobStoredIn(target);
        });
        Settle(storage);
        storage.Dispose();

        Assert.Equal("a,1", prefs.GetString("jobs-0"));
        Assert.Empty(FileNames());
    }

    [Fact]
    public void HandOverRunInlineOnTheWorker_WritesTheJobsIntoTheFirstBatchFile_BeforeTheirFilesGo()
    {
        // A main dispatcher that runs at once: the owner's stores reach the worker while it is still loading.
        using var inline = new ImmediateThreadDispatcher();
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        File.WriteAllText(BatchFile(1), "b,2\n");
        var storage = Open(main: inline);
        storage.WaitForFileWork();
        storage.Dispose();

        Assert.Equal(["TrackCalls0.txt"], FileNames());
        Assert.Equal(["a,1", "b,2"], File.ReadAllLines(BatchFile(0)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task StopWhileTheLoadRuns_KeepsEveryJobForTheNextStart()
    {
        using var release = new ManualResetEventSlim();
        var storage = OpenWithTheFirstMoveHeld(release);
        var stop = Task.Run(storage.Dispose);
        // The stop comes first: it waits for the load it cut into.
        while (!storage.IsDisposed) await Task.Yield();
        release.Set();
        await stop.WaitAsync(TimeSpan.FromSeconds(60));
        _main.ProcessQueue();

        _loaded.Clear();
        Settle(Open());
        Assert.Equal(["a,1", "b,2"], _loaded.Select(j => j.ToString()).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Two batch files from an earlier run, loaded by a storage whose first move of a loaded file waits for
    /// <paramref name="release"/>: returns once the load is held there.
    /// </summary>
    private FileJobStorage<Job> OpenWithTheFirstMoveHeld(ManualResetEventSlim release)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(BatchFile(0), "a,1\n");
        File.WriteAllText(BatchFile(1), "b,2\n");
        using var moving = new ManualResetEventSlim();
        var moves = 0;
        var storage = Open(configure: s => s.MoveFile = (from, to) =>
        {
            if (Interlocked.Increment(ref moves) == 1)
            {
                moving.Set();
                release.Wait(TimeSpan.FromSeconds(60));
            }

            File.Move(from, to);
        });
        Assert.True(moving.Wait(TimeSpan.FromSeconds(60)));
        return storage;
    }

    private static string ReadShared(string file)
    {
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }
}
