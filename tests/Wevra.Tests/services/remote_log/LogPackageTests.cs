/*
 * Checks how LogPackage wires up a log service from its constructor arguments. Without a
 * dispatcher, preferences or a usable storage path it still gives a service, but warns and stores
 * nothing; without the common services or the heartbeat it gives none. With everything present, an
 * entry logged before one package is disposed is sent by the next one on the same folder. The
 * dispatcher and heartbeat are turned by hand, so a test decides when their work runs.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Log;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Services.RemoteLog;

public sealed class LogPackageTests : LoggingTest
{
    private const string Warning =
        "Consider creating LogServicePackage with threadDispatcher, prefs and storagePath parameters to redirect the logs to storage in case of impossibility of sending.";

    /// <summary>
    /// A fresh name for each test, so tests do not see each other's files; the folder is not
    /// created here, which lets a test assert that it never appeared.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-logpackage-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedLogClient _client = new();
    private readonly ManualHeartBeat _heart = new();
    private readonly ManualThreadDispatcher _main = new(true);

    public override void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
        // The clock override is static and would otherwise carry over into later tests.
        TimeUtil.OverrideDateTimeUtc = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void WithoutDispatcherPrefsOrPath_ItWarns_AndKeepsNothingOnDisk(bool dispatcher, bool prefs, bool path)
    {
        using var package = new LogPackage(new FakeServicesCommon(_client), _heart, dispatcher ? _main : null, prefs ? new InMemoryPreferences() : null,
            path ? _folder : null, null, null);

        package.Service!.Log("error", LogRig.Fields("x"));

        Assert.Contains(Warning, Capture.Messages);
        Assert.False(Directory.Exists(_folder));
        // No settings were passed in, so these are the package's defaults.
        Assert.Equal(64000, package.LogBatcherSettings!.MaxQueuedJobs);
        Assert.Equal(3, package.PerformanceBatcherSettings!.MaxRetries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative-log-folder")]
    public void WithoutADataFolder_ItWarns_AndWritesNothingToTheWorkingDirectory(string storagePath)
    {
        // An empty or relative storage path would resolve against the working directory, so these
        // are the places where stray folders would turn up.
        var strays = new[] { "logCalls", "queuedCalls", "relative-log-folder" }.Select(n => Path.Combine(Environment.CurrentDirectory, n)).ToArray();
        // Folders that were there beforehand are left out of the check, since they prove nothing
        // about this run.
        var existed = strays.Where(Directory.Exists).ToHashSet();
        // Disposed before the asserts, so that anything written during shutdown is caught too.
        using (var package = new LogPackage(new FakeServicesCommon(_client), _heart, _main, new InMemoryPreferences(), storagePath, null, null))
        {
            package.Service!.Log("error", LogRig.Fields("x"));
        }

        Assert.Contains(Warning, Capture.Messages);
        Assert.All(strays.Where(d => !existed.Contains(d)), d => Assert.False(Directory.Exists(d), d + " was written"));
    }

    [Fact]
    public void WithEverything_EntriesGoToTheLogStorageFolder_AndOutThroughTheClient()
    {
        var settings = new BatcherSettings(10000, 16, 2000, 5f, 3);
        var package = new LogPackage(new FakeServicesCommon(_client), _heart, _main, new InMemoryPreferences(), _folder, settings, settings);
        package.Service!.Log("error", LogRig.Fields("kept"));
        package.Dispose();

        // The folder name occurs twice in the path: the queue's own logCalls folder lies inside
        // another one under the storage path.
        Assert.Single(Directory.GetFiles(Path.Combine(_folder, "logCalls", "logCalls"), "LogCalls*.txt"));
        Assert.DoesNotContain(Warning, Capture.Messages);
        Assert.Null(package.Service);
        Assert.Null(package.LogBatcherSettings);

        // Moves only the clock read through TimeUtil; the deadline below uses DateTime.UtcNow and
        // still allows a real 60 seconds.
        TimeUtil.OverrideDateTimeUtc = DateTime.UtcNow.AddMinutes(1);
        using var again = new LogPackage(new FakeServicesCommon(_client), _heart, _main, new InMemoryPreferences(), _folder, settings, settings);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (_client.Posts.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the stored entry was not sent");
            // Nothing else drives the dispatcher or the heartbeat, so each round turns both, then
            // yields to let background work proceed.
            _main.ProcessQueue();
            _heart.Pump();
            Thread.Yield();
        }

        // The first package is gone by now, so the message reached the client from disk, and just
        // once.
        Assert.Equal(["kept"], _client.Messages());
    }

    [Fact]
    public void WithoutCommonPackageOrHeartBeat_ThereIsNoService()
    {
        using var noCommon = new LogPackage(null, _heart, _main, null, null, null, null);
        // Only the heartbeat is missing here, so its precondition line can be told from that of
        // the missing common services.
        using var noHeart = new LogPackage(new FakeServicesCommon(_client), null, _main, null, null, null, null);

        Assert.Null(noCommon.Service);
        Assert.Null(noHeart.Service);
        Assert.Contains(PreconditionLines, l => l.EndsWith("servicesCommon", StringComparison.Ordinal));
        Assert.Contains(PreconditionLines, l => l.EndsWith("heartBeat", StringComparison.Ordinal));
    }
}
