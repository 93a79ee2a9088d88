/*
 * Exercises the track package as a whole: which calls count as high priority, where the two queues
 * keep their calls, and how settings are built and copied. The package tests log one count and one
 * session call, dispose the package and then inspect the disk or the preferences. With a usable
 * folder, each queue leaves one file; without one, the calls go to preferences and a single
 * warning is logged. The network side is a no-op client.
 */
using TrackSoak;
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Tracking;

[Collection(ProcessStateCollection.Name)]
public sealed class TrackPackageTests : TrackingTest
{
    /// <summary>
    /// The priority follows the exact type text, so "Session" is not high although "session" is.
    /// </summary>
    [Theory]
    [InlineData("session", true)]
    [InlineData("payment", true)]
    [InlineData("installSendKey", true)]
    [InlineData("count", false)]
    [InlineData("Session", false)]
    [InlineData("visit", false)]
    public void HighPriorityRule_IsTheListedTypesCaseSensitively(string type, bool high)
    {
        var call = new JsonTrackCall(new Wevra.Core.JsonUtil.JsonFragment(""), type, TrackCallTag.None);

        Assert.Equal(high, TrackPackage.IsHighPriorityTrackCall(call));
    }

    [Fact]
    public void Package_QueuesUnderItsPath_HeartbeatEveryMinute_DisposeOnce()
    {
        // The random suffix gives each run its own folder, so files from another run cannot upset
        // the single-file checks.
        var folder = Path.Combine(Path.GetTempPath(), "wevra-pkg-" + Guid.NewGuid().ToString("N"));
        var client = new ScriptedTrackClient();
        var net = new Wevra.Core.Net.NetPackage(new Wevra.Core.Net.WebClientNoOp(), new ManualThreadDispatcher(false),
            new Wevra.Core.Net.NetSettings.Builder().Build(), new SettableNetStatus());
        var settings = new TrackSettings.Builder { StoragePath = folder }.Build()!;
        // The test's thread is the main thread: the calls are queued while they are made.
        var package = new TrackPackage(new FakeServicesCommon(client), new ManualHeartBeat(), net, new ManualThreadDispatcher(true),
            new InMemoryPreferences(), settings);

        package.Service!.LogCount("coins");
        package.Service.LogSession(DateTime.UtcNow, DateTime.UtcNow);
        package.Dispose();
        package.Dispose();

        // The count call is of normal priority and the session call is high, as in the rule above,
        // so one file is expected under each queue's folder.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "trackCallsNormal", "trackCalls")));
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "trackCallsHigh", "trackCalls")));
        Assert.Null(package.Service);
        // Comes from the second Dispose, which must log a failed check and not throw.
        Assert.True(CheckFailed("disposed"));
        // The builder set only StoragePath, so 60 seconds is the default interval. The heartbeat
        // object stays readable after disposal, unlike Service, which becomes null.
        Assert.Equal(TimeSpan.FromSeconds(60), ((TrackHeartbeat)package.TrackHeartbeat!).Settings!.Interval);
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("")]
    [InlineData("relative-track-folder")]
    public void Package_WithoutADataFolder_WritesNothingToTheWorkingDirectory_AndSaysSo(string storagePath)
    {
        // Empty names are dropped because combining the working directory with "" gives that
        // directory itself, which exists anyway.
        var strays = new[] { "trackCallsNormal", "trackCallsHigh", storagePath }.Where(n => n.Length > 0).Select(n => Path.Combine(Environment.CurrentDirectory, n)).ToArray();
        // Has to be taken before the package is created: folders already present are left out of
        // the later check, so only new ones make the test fail.
        var existed = strays.Where(Directory.Exists).ToHashSet();
        var client = new ScriptedTrackClient();
        var net = new Wevra.Core.Net.NetPackage(new Wevra.Core.Net.WebClientNoOp(), new ManualThreadDispatcher(false),
            new Wevra.Core.Net.NetSettings.Builder().Build(), new SettableNetStatus());
        // An empty or relative path still builds; only an unset one makes Build return null.
        var settings = new TrackSettings.Builder { StoragePath = storagePath }.Build()!;
        var prefs = new InMemoryPreferences();
        var package = new TrackPackage(new FakeServicesCommon(client), new ManualHeartBeat(), net, new ManualThreadDispatcher(true), prefs, settings);

        package.Service!.LogCount("coins");
        package.Service.LogSession(DateTime.UtcNow, DateTime.UtcNow);
        package.Dispose();

        Assert.All(strays.Where(d => !existed.Contains(d)), d => Assert.False(Directory.Exists(d), d + " was written"));
        // Both queues lack a folder, yet just one line at Warn or above may appear for the whole
        // run.
        Assert.Single(Capture.Lines, l => l.Level >= Wevra.Core.WLogger.LogLevel.Warn);
        Assert.Contains(Capture.Messages, l => l.Contains("The track call storage has no data folder", StringComparison.Ordinal));
        // Each queue has its own key prefix in the preferences, so the two fallbacks do not
        // overwrite each other.
        Assert.True(prefs.HasKey("trackCallsHighPreferencesTrackStorage-0") && prefs.HasKey("trackCallsNormalPreferencesTrackStorage-0"), "the calls are queued in the preferences");
    }

    [Fact]
    public void SettingsCopy_KeepsEveryField()
    {
        // The interval of 7 differs from the default of 60, so a copy that dropped it would show.
        var source = new TrackSettings.Builder { StoragePath = "/p", AppVersion = "2.0", InitializeForServer = true, TrackHeartbeatIntervalSecs = 7 };
        source.BatchedTrackSettings!.MaxCallsQueuedBeforeFlood = 12;
        var built = source.Build()!;

        var copy = new TrackSettings.Builder(built).Build()!;

        Assert.Equal(("/p", "2.0", true, 7, 12), (copy.StoragePath, copy.AppVersion, copy.InitializeForServer, copy.TrackHeartbeatIntervalSecs,
            copy.BatchedTrackSettings.MaxCallsQueuedBeforeFlood));
        // The copy shares the nested priority settings by reference; it does not clone them.
        Assert.Same(built.BatchedTrackSettings.NormalPrioritySettings, copy.BatchedTrackSettings.NormalPrioritySettings);
    }

    [Fact]
    public void SettingsWithoutStoragePath_CannotBeBuilt()
    {
        // Build reports the missing path by returning null and logging a check that names it, not
        // by throwing.
        Assert.Null(new TrackSettings.Builder().Build());
        Assert.True(CheckFailed("StoragePath"));
    }
}
