/*
 * Checks what the settings builders produce: their defaults, the identifiers the root builder
 * hands down to nested settings, and the log lines written when two settings disagree. Each
 * settings test runs a builder and then reads either the resulting properties or the inherited
 * Logs.Lines, which Warnings narrows to one level and message part. The Hublon root itself is not
 * constructed here. The last test covers the static feature switches instead, and has to save and
 * restore them because they outlive the test.
 */
using Tavrel.Tests.Support;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.WTrack;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Root;

public class HublonSettingsTests : GameWorldTest
{
    /// <summary>
    /// Passed to the builders and repeated in the expected warning text, so the tests only need it
    /// to differ from the second row of the address theory.
    /// </summary>
    private const string ServicesUrl = "http://127.0.0.1:1/";

    [Fact]
    public void CommonDefaults_MatchTheKits()
    {
        var common = new CommonSettings.Builder().Build();

        Assert.Equal(".*", common.ConsoleLoggingMatchPattern);
        Assert.Equal(LogLevel.Trace, common.ConsoleLoggingLevel);
        Assert.Equal(RuntimeEnvironment.Production, common.RuntimeEnvironment);
        Assert.False(common.UseReachabilityNetStatus);
        Assert.False(common.ForwardEngineLogs);
        Assert.Null(common.ServicesSettings);
        Assert.Null(common.TaskExceptionDelegate);
    }

    /// <summary>
    /// The rows cover equal addresses, different addresses and no common address. A null common
    /// address gives no warning, so leaving it unset does not count as a mismatch.
    /// </summary>
    [Theory]
    [InlineData(ServicesUrl, 0)]
    [InlineData("http://127.0.0.1:2/", 1)]
    [InlineData(null, 0)]
    public void CommonBuild_WarnsOnceWhenTheAddressesDiffer(string? commonUrl, int warnings)
    {
        var services = new ServicesSettings.Builder { WevraAppId = "x", WevraServiceUrl = ServicesUrl }.Build();

        var common = new CommonSettings.Builder { ServicesSettings = services, WevraServiceUrl = commonUrl }.Build();

        // A mismatch is only reported: the services settings are kept as the same instance in
        // every row.
        Assert.Same(services, common.ServicesSettings);
        Assert.Equal(warnings, Warnings("does not match CommonSettings.WevraServiceUrl").Count());
        if (warnings == 1)
        {
            // On a collection of strings, Contains looks for a whole equal element, so this pins
            // the complete message with both addresses, while the count above matches only a
            // fragment.
            Assert.Contains($"CommonSettings.ServicesSettings.WevraServiceUrl of {ServicesUrl} does not match CommonSettings.WevraServiceUrl of {commonUrl}",
                Warnings("does not match"));
        }
    }

    [Fact]
    public void CommonBuild_WarnsThatTheServicesDispatcherIsReplaced()
    {
        using var dispatcher = new Wevra.Core.EngineUtil.EngineThreadDispatcher();
        var services = new ServicesSettings.Builder { WevraAppId = "x", WevraServiceUrl = ServicesUrl, ThreadDispatcher = dispatcher }.Build();

        // The built settings are dropped because the warning is written during Build itself.
        new CommonSettings.Builder { ServicesSettings = services }.Build();

        Assert.Single(Warnings("CommonSettings.ServicesSettings.ThreadDispatcher is not null, this thread dispatcher will not be used."));
    }

    [Fact]
    public void Builder_FillsTheIdentifiersOfTheSettingsItMade()
    {
        // No nested settings are assigned, so the ones checked below were created by the builder
        // and took "x" and "1" from its arguments.
        var settings = new HublonSettings.Builder("x", "1").Build();

        Assert.Equal(("x", "1"), (settings.AppId, settings.AppVersion));
        Assert.Equal(("x", "1"), (settings.AnalyticsSettings!.AppId, settings.AnalyticsSettings.AppVersion));
        Assert.Equal(("x", "1"), (settings.WTrackSettings!.AppId, settings.WTrackSettings.AppVersion));
        Assert.True(settings.WTrackSettings.DisableDataModelTwoTracking);
        Assert.Equal("1", settings.TrackSettings!.AppVersion);
        Assert.Equal(TrackerLogLevel.Verbose, settings.TrackerLogLevel);
        Assert.Equal(TrackerEnvironment.Sandbox, settings.TrackerEnvironment);
        Assert.NotNull(settings.AuthenticationFlow);
        Assert.NotNull(settings.VroonSettings);
        Assert.NotNull(settings.Notifications);
        Assert.NotNull(settings.LogSettings);
        // These three stay null unless the caller supplies them, unlike the nested settings above,
        // which get a default instance.
        Assert.Null(settings.InAppPurchaseSettings);
        Assert.Null(settings.AdjustSettings);
        Assert.Null(settings.FacebookSettings);
        Assert.False(settings.UseVroonNetStatus);
    }

    [Fact]
    public void Builder_KeepsIdentifiersTheSettingsAlreadyCarry()
    {
        // The nested settings carry "other" and "9" while the root builder gets "x" and "1", so
        // any overwriting during Build would show in the asserts.
        var builder = new HublonSettings.Builder("x", "1")
        {
            AnalyticsSettings = new AnalyticsSettings.Builder("other", "9").Build(),
            WTrackSettings = new WTrackSettings.Builder("other", "9").Build(),
            TrackSettings = new TrackSettings.Builder { StoragePath = DataFolder, AppVersion = "" }.Build(),
        };

        var settings = builder.Build();

        Assert.Equal(("other", "9"), (settings.AnalyticsSettings!.AppId, settings.AnalyticsSettings.AppVersion));
        Assert.Equal(("other", "9"), (settings.WTrackSettings!.AppId, settings.WTrackSettings.AppVersion));
        Assert.Same(builder.TrackSettings, settings.TrackSettings);
        Assert.Equal("", settings.TrackSettings!.AppVersion);
    }

    /// <summary>
    /// One missing identifier discards both: with "x" and a null version, AppId also ends up null.
    /// The third column is the argument name the error line has to mention.
    /// </summary>
    [Theory]
    [InlineData(null, "1", "hublonId")]
    [InlineData("x", null, "hublonVersion")]
    public void Builder_WithoutAnIdentifier_KeepsNeither(string? appId, string? appVersion, string argument)
    {
        // Build still returns an object here, so a missing identifier shows up as null properties
        // and an error line and not as an exception.
        var settings = new HublonSettings.Builder(appId, appVersion).Build();

        Assert.Null(settings.AppId);
        Assert.Null(settings.AppVersion);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(argument, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_WarnsWhenTheServicesAppIdDiffers()
    {
        // The services carry "y" and the root builder "x". The warning can only come from the
        // root's Build, since the common settings know nothing of the root's identifier.
        var services = new ServicesSettings.Builder { WevraAppId = "y", WevraServiceUrl = ServicesUrl }.Build();
        var builder = new HublonSettings.Builder("x", "1") { CommonSettings = new CommonSettings.Builder { ServicesSettings = services }.Build() };

        builder.Build();

        Assert.Single(Warnings("HublonSettings.CommonSettings.ServicesSettings.WevraAppId of y does not match HublonSettings.AppId of x"));
    }

    [Fact]
    public void LogDefaults_TwoDistinctBatchersOfEqualValues()
    {
        var log = new LogSettings.Builder().Build();

        Assert.Equal(".*", log.SplunkLoggingMatchPattern);
        Assert.Equal(LogLevel.Error, log.SplunkLoggingLevel);
        Assert.Equal(1, log.SplunkLoggingSampleRate);
        // The two batchers are equal in value but must be separate objects, so that neither stands
        // in for the other.
        Assert.NotSame(log.LogBatcherSettings, log.PerformanceBatcherSettings);
        foreach (var batcher in new[] { log.LogBatcherSettings!, log.PerformanceBatcherSettings! })
        {
            // Comparing tuples checks the five values in one assert, and a failure prints both
            // sides in full.
            Assert.Equal((10000, 16, 2000, TimeSpan.FromSeconds(5), 3), (batcher.MaxQueuedJobs, batcher.MaxConcurrentBatches, batcher.MaxBatchSize, batcher.IntervalTimeSpan, batcher.MaxRetries));
        }
    }

    [Fact]
    public void DisableAll_TurnsEverySwitchOff()
    {
        // Must be created before DisableAll, because its constructor records the current values
        // and its disposal writes them back for the tests that follow.
        using var switches = new SwitchState();

        FeaturesEnabledSwitch.DisableAll();

        // Values reads the fields when it is enumerated, so it sees the state after DisableAll;
        // the switch name becomes the failure message.
        Assert.All(SwitchState.Values(), v => Assert.False(v.Value, v.Name));
    }

    /// <summary>
    /// The query is lazy and runs over the log again at each enumeration, so call it after the
    /// build whose warnings are wanted.
    /// </summary>
    private IEnumerable<string> Warnings(string part) =>
        Logs.Lines.Where(l => l.Level == LogLevel.Warn && l.Message.Contains(part, StringComparison.Ordinal)).Select(l => l.Message);
}
