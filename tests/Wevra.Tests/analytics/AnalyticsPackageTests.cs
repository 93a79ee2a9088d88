/*
 * Checks that AnalyticsPackage wires service, hooks, sampler and telemetry together over a track
 * service, and gives them up again on disposal or when a dependency is missing. Build supplies
 * working dependencies, with a recording track service whose LogCount calls show what was sent.
 * Device information is static state, so the constructor replaces it before each test and Dispose
 * resets it.
 */
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsPackageTests : IDisposable
{
    private readonly CapturedLog _log = new();
    private readonly RecordingTrackService _track = new();

    public AnalyticsPackageTests()
    {
        // Clears whatever an earlier test left behind before the scripted device is installed.
        DeviceInfo.Reset();
        DeviceInfo.InitializeWithCustomImplementation(new ScriptedDeviceInfo());
    }

    public void Dispose()
    {
        _log.Dispose();
        DeviceInfo.Reset();
    }

    [Fact]
    public void Package_BuildsAWorkingComponent_OverTheTrackService()
    {
        using var package = Build(trackNonCritical: true);

        Assert.True(package.AnalyticsService!.OnAppStarted());

        Assert.NotEmpty(_track.CallsNamed("LogCount"));
        Assert.NotNull(package.AnalyticsHooks);
        Assert.NotNull(package.AnalyticsTelemetry);
        Assert.True(package.AnalyticsSampler!.DefaultTrackNonCritical);
    }

    [Fact]
    public void Sampler_FollowsTrackNonCritical()
    {
        using var package = Build(trackNonCritical: false);
        package.AnalyticsService!.OnAppStarted();

        Assert.False(package.AnalyticsSampler!.DefaultTrackNonCritical);
        // The action is accepted and returns true although its count is withheld, so the return
        // value does not tell whether anything was sent. Argument 0 of LogCount is the counter's
        // name.
        Assert.True(package.AnalyticsService.OnGameAction("win"));
        Assert.DoesNotContain(_track.CallsNamed("LogCount"), c => (string)c.Args[0]! == "game_actions");
    }

    [Fact]
    public void Disposal_WorksOnce_AndEmptiesTheGetters()
    {
        var package = Build(trackNonCritical: true);
        // Hooks and service are fetched before disposal because the getters return null
        // afterwards. The kept references show that the parts themselves are shut down too.
        var hooks = (AnalyticsHooks)package.AnalyticsHooks!;
        var raised = 0;
        hooks.AppStarted += (_, _) => raised++;
        var service = package.AnalyticsService!;

        package.Dispose();
        package.Dispose();

        Assert.Null(package.AnalyticsService);
        Assert.Null(package.AnalyticsHooks);
        Assert.Null(package.AnalyticsSampler);
        Assert.Null(package.AnalyticsTelemetry);
        // Reading a getter after disposal is reported as a precondition failure and gives null
        // instead of throwing.
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("AnalyticsPackage was already disposed when getting AnalyticsTelemetry"));
        // The kept service refuses the call, and the handler attached above is not raised.
        Assert.False(service.OnAppStarted());
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Package_WithoutPreferences_HoldsNothing()
    {
        // The null stands in the place of the preferences. The constructor reports it and leaves
        // all four getters null, so callers have to check them.
        using var package = new AnalyticsPackage(new AnalyticsSettings.Builder("app-9", "1.4.0").Build(), new FixedTrackPackage(_track), null,
            new FakeServicesCommon(new SessionClient()));

        Assert.Contains(_log.PreconditionFailures, m => m.Contains("preferences"));
        Assert.Null(package.AnalyticsService);
        Assert.Null(package.AnalyticsHooks);
        Assert.Null(package.AnalyticsSampler);
        Assert.Null(package.AnalyticsTelemetry);
    }

    private AnalyticsPackage Build(bool trackNonCritical)
    {
        var settings = new AnalyticsSettings.Builder("app-9", "1.4.0") { TrackNonCritical = trackNonCritical }.Build();
        return new AnalyticsPackage(settings, new FixedTrackPackage(_track), new InMemoryPreferences(), new FakeServicesCommon(new SessionClient()));
    }

    /// <summary>
    /// Offers only the main track service and leaves the batched service and the hooks null. Its
    /// Dispose is empty, so the recorder stays with the test.
    /// </summary>
    private sealed class FixedTrackPackage(TrackServiceBase service) : TrackPackageBase
    {
        public override TrackServiceBase? Service => service;

        public override BatchedTrackServiceBase? BatchedService => null;

        public override TrackHooksBase? TrackHooks => null;

        protected override void Dispose(bool disposing)
        {
        }
    }
}
