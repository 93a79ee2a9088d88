/*
 * Builds the logging and tracking packages, which depend on one another in the order the
 * constructor calls them. Each method leaves its field null and returns when its switch is off or
 * an input is missing, and later methods test those fields. WTrack, analytics and user acquisition
 * share the check in HasTrackedPackageInputs and need the track package. Work that needs a
 * signed-in user is put off through WhenServicesReady, and its callbacks read the fields only when
 * they run.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.Analytics.Adapters.Implementations;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.UserAcquisition.ExternalFacades.Implementations;
using Wevra.Metrics.WTrack;
using Wevra.Wdk.Services.Log;
using Wevra.Wdk.Services.Track;

namespace Wevra.Hublon.Core;

// The remote log, track, typed-tracking, analytics and user-acquisition packages.
public partial class Hublon
{
    /// <summary>
    /// Links the appender to the log config: the same key must be used to register the one and to
    /// name it in the other.
    /// </summary>
    private const string SplunkAppenderKey = "splunk";
    private const string WaitForReadyLabel = "Faulted while waiting for services available.";
    private const int LogServiceBatchLimit = 500;

    private void ConstructLog()
    {
        if (Skipped(FeaturesEnabledSwitch.LogEnabled, "HublonLog disabled")) return;
        // The inputs are all checked before the result is read, so one run can show more than one
        // missing input.
        var checks = new MultiPreconditions();
        checks.NotNull(settings!.LogSettings, "settings.LogSettings");
        checks.NotNull(servicesCommon, "ServicesCommon");
        checks.NotNull(heartBeatCallback, "HeartBeatCallback");
        checks.NotNull(threadDispatcher, "ThreadDispatcher");
        checks.NotNull(preferences, "Preferences");
        if (!checks.IsSuccessful) return;

        var log = settings.LogSettings!;
        logPackage = new LogPackage(servicesCommon, heartBeatCallback, threadDispatcher, preferences, log.StoragePath, log.LogBatcherSettings,
            log.PerformanceBatcherSettings);
        var sampler = new LogSampler(log.SplunkLoggingSampleRate, false);
        // The appender writes through the log package's service, so the package has to be built
        // first.
        logServiceAppender = new LogServiceAppender(sampler, logPackage.Service, null);
        Config.RegisterAppender(SplunkAppenderKey, logServiceAppender);
        // Without a match pattern the appender is registered, but no config here routes log lines
        // to it.
        if (log.SplunkLoggingMatchPattern is not null)
        {
            logConfig = new Config.LogConfig(true, log.SplunkLoggingLevel, log.SplunkLoggingMatchPattern, new[] { SplunkAppenderKey }, null, true);
            Config.Current.AddLogConfig(logConfig);
        }
    }

    private void ConstructTrack()
    {
        if (Skipped(FeaturesEnabledSwitch.TrackEnabled, "HublonTrack disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
        checks.NotNull(heartBeatCallback, "HeartBeatCallback");
        checks.NotNull(net, "Net");
        checks.NotNull(threadDispatcher, "ThreadDispatcher");
        checks.NotNull(preferences, "Preferences");
        if (!checks.IsSuccessful) return;
        // Track settings are not among the checks, so they may be null here.
        trackPackage = new TrackPackage(servicesCommon, heartBeatCallback, net, threadDispatcher, preferences, settings!.TrackSettings);
    }

    private void ConstructWTrack()
    {
        if (Skipped(FeaturesEnabledSwitch.WTrackEnabled, "HublonWTrack disabled")) return;
        if (!HasTrackedPackageInputs(settings!.WTrackSettings, "wTrackSettings")) return;

        // Registered before wTrack is assigned; the callback reads the field when it runs and does
        // nothing while it is null.
        WhenServicesReady(WTrackUserAuthenticated);
        wTrackSettings = new WTrackSettings.Builder(settings.WTrackSettings).Build();
        wTrack = new WTrackPackage(wTrackSettings, trackPackage, preferences, servicesCommon);
    }

    private void ConstructAnalytics()
    {
        if (Skipped(FeaturesEnabledSwitch.AnalyticsEnabled, "HublonAnalytics disabled")) return;
        if (!HasTrackedPackageInputs(settings!.AnalyticsSettings, "analyticsSettings")) return;

        // Starting values for what Update sends with each frame time, until SetGamePhase replaces
        // them.
        userData = null;
        currentGamePhase = GamePhase.InAppStartLoading;
        WhenServicesReady(AnalyticsUserAuthenticated);
        // The adapter is cleared whatever the settings hold; user acquisition is built separately,
        // after analytics.
        var copy = new AnalyticsSettings.Builder(settings.AnalyticsSettings) { UserAcquisitionAdapter = null };
        var logService = FeaturesEnabledSwitch.LogEnabled ? logPackage?.Service : null;
        // A facade from the settings wins. Otherwise the log service is wrapped with the batch
        // limit of 500, and if logging is off or its package was not built the facade stays null.
        if (copy.LogServiceFacade is null && logService is not null) copy.LogServiceFacade = new WdkLogServiceAdapter(logService, LogServiceBatchLimit);
        analyticsSettings = copy.Build();
        analytics = new AnalyticsPackage(analyticsSettings, trackPackage, preferences, servicesCommon);
        // Subscribed last, when analytics is already assigned, so a beat finds the package.
        if (heartBeatCallback is not null) heartBeatCallback.HeartBeat += OnHeartBeat;
    }

    private void ConstructUserAcquisition()
    {
        if (Skipped(FeaturesEnabledSwitch.UserAcquisitionEnabled, "HublonUserAcquisition disabled")) return;
        if (!HasTrackedPackageInputs(settings!.AdjustSettings, "adjustSettings")) return;

        trackerStrategy = new AdjustTrackerStrategy(new TrackService(trackPackage!.Service!), settings.AdjustSettings);
        // The one strategy built above is the whole array; a further tracker would be added here.
        userAcquisition = new UserAcquisitionPackage(preferences, new TrackerStrategyBase[] { trackerStrategy });
        // Comes after both fields are assigned, so the hooks can work with the package and its
        // strategy.
        AddUserAcquisitionHooks();
        WhenServicesReady(AuthenticationAcquiredSessionUserAcquisition);
    }

    // What the packages over track need: their own settings, the app's identity, track, preferences and the services client.
    private bool HasTrackedPackageInputs(object? packageSettings, string packageSettingsName)
    {
        // A track package that was skipped fails this check. With TrackEnabled off, for example,
        // WTrack, analytics and user acquisition are not built even if their own switches are on.
        var checks = new MultiPreconditions();
        checks.NotNull(packageSettings, packageSettingsName);
        checks.NotNull(settings!.AppId, "appId");
        checks.NotNull(settings.AppVersion, "appVersion");
        checks.NotNull(trackPackage, "trackPackage");
        checks.NotNull(preferences, "Preferences");
        checks.NotNull(servicesCommon, "ServicesCommon");
        // The guard avoids reading Client from null; the missing package itself was already
        // recorded by the line above.
        if (servicesCommon is not null) checks.NotNull(servicesCommon.Client, "ServicesCommon.Client");
        return checks.IsSuccessful;
    }

    private void OnHeartBeat()
    {
        // The handler may still be subscribed after disposal, so a late beat is dropped here.
        if (!isDisposed) analytics?.AnalyticsService?.OnHeartBeat();
    }

    // Runs the action once the services client first has a signed-in session; a cancelled or faulted wait is only logged.
    private void WhenServicesReady(Action action)
    {
        // Without a services client there is nothing to wait for, and the action does not run.
        var ready = servicesCommon?.Client?.WaitForReady();
        ready?.CallbackOrLogErrors(logger, WaitForReadyLabel, _ => action());
    }
}
