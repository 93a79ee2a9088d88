/*
 * Passes app start, frames, pause, resume and shutdown on to the packages whose switches are on,
 * and holds the callbacks that tell WTrack and analytics that a user has signed in.
 * ConstructWTrack and ConstructAnalytics register those callbacks through WhenServicesReady; they
 * run later, so they test isDisposed before touching a package. A package that was not built is
 * null, and calls to it are skipped.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;

namespace Wevra.Hublon.Core;

// Start, the readiness continuations' bodies, pause, frames and shutdown.
public partial class Hublon
{
    public override void OnAppStarted()
    {
        if (FeaturesEnabledSwitch.AnalyticsEnabled) analytics?.AnalyticsService?.OnAppStarted();
        if (FeaturesEnabledSwitch.WTrackEnabled) wTrack?.Core?.OnAppStarted();
        // ConstructGame is skipped in unit tests, so the managers this start works with do not
        // exist there.
        if (!IsUnitTest) OnAppStartedGame();
    }

    public override void Update(float deltaTimeSeconds)
    {
        // Seconds become milliseconds, so a frame of 0.5 is tracked as 500.0.
        if (FeaturesEnabledSwitch.AnalyticsEnabled) analytics?.AnalyticsService?.DoTrackFrameTime(currentGamePhase, userData, deltaTimeSeconds * 1000.0);
    }

    public override void Pause(bool paused)
    {
        if (FeaturesEnabledSwitch.AnalyticsEnabled)
        {
            var service = analytics?.AnalyticsService;
            if (paused) service?.OnAppPaused();
            else service?.OnAppResumed();
        }

        if (FeaturesEnabledSwitch.WTrackEnabled)
        {
            var core = wTrack?.Core;
            if (paused) core?.OnAppPaused();
            else core?.OnAppResumed();
        }

        if (FeaturesEnabledSwitch.UserAcquisitionEnabled)
        {
            if (paused) Tracker?.OnApplicationPaused();
            else Tracker?.OnApplicationResumed();
        }

        // Unlike the calls above, this one also stops once the root is disposed.
        if (FeaturesEnabledSwitch.VroonEnabled && !isDisposed) PauseVroon(paused);
    }

    public override void OnAppShutdown()
    {
        if (FeaturesEnabledSwitch.AnalyticsEnabled) analytics?.AnalyticsService?.OnAppShutdown();
        if (FeaturesEnabledSwitch.WTrackEnabled) wTrack?.Core?.OnAppShutdown();
    }

    private void WTrackUserAuthenticated()
    {
        if (isDisposed)
        {
            logger.Warn("Received Task callback but owner Hublon.Analytics.AnalyticsImplementation class has been disposed. Ignoring body invocation");
            return;
        }

        wTrack?.Core?.OnUserAuthenticated();
    }

    private void AnalyticsUserAuthenticated()
    {
        if (isDisposed)
        {
            logger.Warn("Received Task callback but owner Hublon.Analytics.AnalyticsImplementation class has been disposed. Ignoring body invocation");
            return;
        }

        if (!Preconditions.False(isDisposed, "Wevra.Hublon.Core.CommonImplementation is already disposed")) return;
        // The session is read when the callback runs, not when it was registered; without one
        // nothing is reported.
        var session = servicesCommon?.Client?.Session;
        if (session is not null) analytics?.AnalyticsService?.OnUserAuthenticated(session.Snid);
    }
}
