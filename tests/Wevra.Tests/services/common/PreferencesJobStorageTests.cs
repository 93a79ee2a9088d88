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
    private readonly List<Job> _loaded = new();

    private PreferencesJobStorage<Job> Open(int maxConcurrent = 1, bool subscribe = true, bool restore = false)
    {
        var storage = new PreferencesJobStorage<Job>(_prefs, new BatcherSettings(100, maxConcurrent, 10, 1f, 0), Prefix, new JobSerializer());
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
        _prefs.SetString(Prefix + "0", "\nx,y,z\nbad,1\nok,2");
        _prefs.SetString(Prefix + "1", "one,1");
        _prefs.SetString(Prefix + "2", "beyond,1");
        var storage = Open();

        storage.Init();

        Assert.Equal([J("x,y", "z"), J("ok", "2"), J("one", "1")], _loaded);
        Assert.Contains(Capture.Lines, l => l.Level == LogLevel.Error && l.Message == "Error deserializing job from preferences.  String: bad,1");
        Assert.False(_prefs.HasKey(Prefix + "0"));
        Assert.True(_prefs.HasKey(Prefix + "2"));
    }

    [Fact]
    public void Init_WithoutSubscriber_IsRefused_AndWorksOnceOneIsThere()
    {
        var storage = Open(subscribe: false);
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
        var storage = Open();
        Assert.Equal(0, storage.BeginBatch());
        storage.Store(J("a"));
        storage.EndBatch(0);
        storage.Init();
        storage.Dispose();
        storage.Store(J("b"));

        Assert.True(storage.IsDisposed);
        Assert.False(_prefs.HasKey(Prefix + "0"));
        Assert.Contains(PreconditionLines, l => l.EndsWith("BeginBatch: initialized && !disposed", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("Store: initialized && !disposed", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("EndBatch: initialized && !disposed", StringComparison.Ordinal));
    }
}
