/*
 * Tests the storage that keeps pending jobs in preferences, through the exact keys and texts it
 * writes. Each batch has a key of prefix and number holding one "data,trailer" line per job, with
 * a "-cnt" key beside it for the count. A storage must have a subscriber, then Init, before it
 * accepts jobs; Init hands the stored jobs to the handler. Restarts are played by opening another
 * storage over the same in-memory preferences, and refusals are read from the captured log, as
 * misuse does not throw.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Common;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.Common;

public sealed class PreferencesJobStorageTests : LoggingTest
{
    private const string Prefix = "jobs-";
    private readonly InMemoryPreferences _prefs = new();
    /// <summary>
    /// Gathers the jobs loaded by every storage opened in the test, so after several restarts the
    /// same job appears more than once.
    /// </summary>
    private readonly List<Job> _loaded = new();

    private readonly JobSerializer _serializer = new();

    /// <summary>
    /// With the default maxConcurrent of 1 the batches run in a ring of two, 0 and 1. With restore
    /// set, the handler stores each job again while Init is still handing jobs over, as a real
    /// consumer that requeues its work would.
    /// </summary>
    private PreferencesJobStorage<Job> Open(int maxConcurrent = 1, bool subscribe = true, bool restore = false)
    {
        var storage = new PreferencesJobStorage<Job>(_prefs, new BatcherSettings(100, maxConcurrent, 10, 1f, 0), Prefix, _serializer);
        if (subscribe)
        {
            storage.OnJobLoaded += (_, e) =>
            {
                _loaded.Add(e.Job);
                if (restore) storage.Store(e.Job);
            };
        }

        return storage;
    }

    private static Job J(string data, string trailer = "t") => new(data, trailer);

    [Fact]
    public void Jobs_SurviveARestart_AndThoseStoredAgainFromTheHandlerAreKept()
    {
        // Job a goes to batch 0 and b to batch 1. The second storage loads both and its handler
        // puts them back into batch 0; the third loads them from there, which makes four entries
        // in all.
        var first = Open();
        first.Init();
        first.Store(J("a", "1"));
        first.BeginBatch();
        first.Store(J("b", "2"));
        first.Dispose();

        var second = Open(restore: true);
        second.Init();
        Assert.Equal("a,1\nb,2", _prefs.GetString(Prefix + "0"));
        Assert.False(_prefs.HasKey(Prefix + "1"));
        var third = Open();
        third.Init();

        Assert.Equal([J("a", "1"), J("b", "2"), J("a", "1"), J("b", "2")], _loaded);
    }

    [Fact]
    public void FullBatch_DropsItsOldestJob_WhileTheCountGoesOn()
    {
        var storage = Open();
        storage.Init();
        storage.MaxCallsPerBatch = 100;
        // Stores j0 to j100, one more than fits. The first job, j0, is dropped, leaving 100 lines,
        // while the count still reaches 101.
        for (var i = 0; i < 101; i++) storage.Store(J("j" + i));

        var lines = _prefs.GetString(Prefix + "0").Split('\n');
        Assert.Equal(100, lines.Length);
        Assert.Equal("j1,t", lines[0]);
        Assert.Equal("j100,t", lines[^1]);
        Assert.Equal(101, _prefs.GetInt(Prefix + "0-cnt"));
    }

    [Fact]
    public void Init_WithoutMaxBatchId_ReadsTheWholeRing_AndSplitsAtTheLastComma()
    {
        // The empty first line is skipped, "x,y,z" splits into "x,y" and "z", and ",z" is a job
        // with empty data. The serializer throws on "bad,1", which costs only that line. Batch 2
        // lies outside the ring of 0 and 1, so it is neither read nor removed.
        _prefs.SetString(Prefix + "0", "\nx,y,z\nbad,1\n,z\nok,2");
        _prefs.SetString(Prefix + "1", "one,1");
        _prefs.SetString(Prefix + "2", "beyond,1");
        var storage = Open();

        storage.Init();

        Assert.Equal([J("x,y", "z"), J("", "z"), J("ok", "2"), J("one", "1")], _loaded);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Error deserializing job from preferences.  String: bad,1");
        Assert.False(_prefs.HasKey(Prefix + "0"));
        Assert.True(_prefs.HasKey(Prefix + "2"));
    }

    [Fact]
    public void Init_WithoutSubscriber_IsRefused_AndWorksOnceOneIsThere()
    {
        var storage = Open(subscribe: false);
        // The refused Init leaves the storage uninitialised, not broken, so the same instance can
        // be started once a handler is attached.
        storage.Init();
        storage.Store(J("refused"));
        Assert.Contains(PreconditionLines, l => l.EndsWith("OnJobLoaded", StringComparison.Ordinal));
        Assert.False(_prefs.HasKey(Prefix + "0"));

        storage.OnJobLoaded += (_, e) => _loaded.Add(e.Job);
        storage.Init();
        storage.Store(J("a"));

        Assert.Equal("a,t", _prefs.GetString(Prefix + "0"));
    }

    [Fact]
    public void BeginBatch_RunsTheRing_ResettingTheCountOfTheBatchItMakesCurrent()
    {
        var storage = Open();
        storage.Init();
        storage.Store(J("a"));
        // The return value is the batch just closed, not the new one. Jobs then go 0, 1 and 0
        // again; on its return to 0 the storage has cleared the count, and the next job replaces
        // the old "a,t" instead of joining it.
        Assert.Equal(0, storage.BeginBatch());
        storage.Store(J("b"));
        Assert.Equal(1, storage.BeginBatch());
        Assert.False(_prefs.HasKey(Prefix + "0-cnt"));
        storage.Store(J("c"));
        Assert.Equal(0, storage.BeginBatch());

        Assert.Equal("c,t", _prefs.GetString(Prefix + "0"));
        Assert.Equal(1, _prefs.GetInt(Prefix + "MaxBatchId"));
        storage.EndBatch(1);
        Assert.False(_prefs.HasKey(Prefix + "1"));
        Assert.False(_prefs.HasKey(Prefix + "1-cnt"));
    }

    [Fact]
    public void RefusedOperations_ChangeNothing()
    {
        _prefs.SetString(Prefix + "0", "last,1");
        var storage = Open(restore: true);
        // Before Init this 0 is no batch number to rely on, since a real first batch also returns
        // 0; only the log tells them apart.
        Assert.Equal(0, storage.BeginBatch());
        storage.Store(J("a"));
        storage.Store(null!);
        storage.EndBatch(0);
        Assert.Equal("last,1", _prefs.GetString(Prefix + "0"));
        storage.Init();
        // A second start would hand the jobs stored again over once more.
        storage.Init();
        storage.Dispose();
        storage.Init();
        storage.Store(J("b"));

        Assert.True(storage.IsDisposed);
        Assert.Equal([J("last", "1")], _loaded);
        Assert.Equal("last,1", _prefs.GetString(Prefix + "0"));
        // The two refusals are the second Init and the one after Dispose.
        Assert.Equal(2, PreconditionLines.Count(l => l.EndsWith(" !initialized && !disposed", StringComparison.Ordinal)));
        Assert.Contains(PreconditionLines, l => l.EndsWith("!job.Equals(default(TJob))", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("BeginBatch: initialized && !disposed", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("Store: initialized && !disposed", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("EndBatch: initialized && !disposed", StringComparison.Ordinal));
    }

    [Fact]
    public void Init_ReadsUpToTheStoredMaxBatchId_EvenPastTheRing()
    {
        _prefs.SetString(Prefix + "2", "two,1");
        _prefs.SetString(Prefix + "3", "three,1");
        // The stored maximum takes precedence over the ring size: batch 2 is read although the
        // ring ends at 1, and batch 3 stays untouched.
        _prefs.SetInt(Prefix + "MaxBatchId", 2);

        Open().Init();

        Assert.Equal([J("two", "1")], _loaded);
        Assert.True(_prefs.HasKey(Prefix + "3"));
        Assert.Equal(2, _prefs.GetInt(Prefix + "MaxBatchId"));
    }

    [Fact]
    public void BatchOfOne_KeepsOnlyTheNewestJob_BehindALeadingLineFeed()
    {
        var storage = Open();
        storage.Init();
        storage.MaxCallsPerBatch = 1;
        storage.Store(J("a"));
        storage.Store(J("b"));
        // Making room for b removes a's text but leaves its line feed. The resulting empty line is
        // skipped when loading, so only b comes back.
        Assert.Equal("\nb,t", _prefs.GetString(Prefix + "0"));

        Open().Init();

        Assert.Equal([J("b")], _loaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryChange_SavesThePreferences_UnlessTurnedOff(bool save)
    {
        var storage = Open();
        storage.Init();
        if (!save) storage.SavePreferences = false;

        storage.Store(J("a"));
        // IsChanged stands for changes not yet saved, so it is expected to be the opposite of the
        // save setting.
        Assert.Equal(!save, _prefs.IsChanged);
        storage.BeginBatch();
        storage.EndBatch(0);
        Assert.Equal(!save, _prefs.IsChanged);
        _prefs.SetInt("other", 1);
        storage.Dispose();
        Assert.Equal(!save, _prefs.IsChanged);
        _prefs.SetInt("other", 2);
        // A second Dispose does nothing, so this last change stays unsaved even when saving is on.
        storage.Dispose();
        Assert.True(_prefs.IsChanged);
    }

    [Fact]
    public void JobThatCannotBeSerialized_IsLogged_AndTheBatchKeepsTheOthers()
    {
        _serializer.WriteFailure = job => job.Data == "broken" ? new InvalidOperationException("cannot write") : null;
        var storage = Open();
        storage.Init();

        storage.Store(J("a"));
        storage.Store(J("broken"));
        storage.Store(J("b"));

        Assert.Equal("a,t\nb,t", _prefs.GetString(Prefix + "0"));
        // The broken job is neither written nor counted: three stores, a count of 2.
        Assert.Equal(2, _prefs.GetInt(Prefix + "0-cnt"));
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Error saving job to preferences: broken,t" && l.Exception is InvalidOperationException);
    }

    [Fact]
    public void HandlerThatThrows_LosesOnlyThatJob()
    {
        _prefs.SetString(Prefix + "0", "a,1\nb,2\nc,3");
        var storage = Open(subscribe: false);
        // The throw happens while the argument of Add is evaluated, so b never reaches the list.
        // The storage logs it with the same message as a line it could not read.
        storage.OnJobLoaded += (_, e) => _loaded.Add(e.Job.Data == "b" ? throw new InvalidOperationException("handler") : e.Job);

        storage.Init();

        Assert.Equal([J("a", "1"), J("c", "3")], _loaded);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Error deserializing job from preferences.  String: b,2");
    }

    [Fact]
    public void Constructor_RefusesMissingArguments_AndTheStorageStaysUnusable()
    {
        var storage = new PreferencesJobStorage<Job>(null, null, null, null);
        storage.OnJobLoaded += (_, e) => _loaded.Add(e.Job);
        storage.Init();
        storage.Store(J("a"));

        // The constructor reports each missing argument in parameter order, and the last word of
        // each line is the argument's name.
        Assert.Equal(["prefs", "batcherSettings", "prefsPrefix", "serializer"], PreconditionLines.Take(4).Select(l => l.Split(' ')[^1]));
        Assert.Contains(PreconditionLines, l => l.EndsWith("Store: initialized && !disposed", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith(" configured", StringComparison.Ordinal));
    }
}
