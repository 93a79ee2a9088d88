/*
 * Takes the root down from the game layer to the common base, so each package goes while what it
 * was built on still exists. Dispose walks the packages under the same switches that guard their
 * construction, with helpers where events or extra state must be undone first. DisposeAndClear
 * nulls each field, which makes repeated clearing harmless and lets late callbacks see that a
 * package is gone.
 */
using Platform.Engine;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Wevra.Hublon.Core;

// Disposal in reverse dependency order; one-way.
public partial class Hublon
{
    public override void Dispose()
    {
        if (isDisposed) return;
        // The game layer goes first because it uses the packages below. Storage is cleared here
        // too, so the later storage step finds null and does nothing; in unit tests that later
        // step does the work.
        if (settings?.CommonSettings is not null && !IsUnitTest)
        {
            DisposeAndClear(ref analyticsManager);
            DisposeAndClear(ref storagePackage);
            DisposeAndClear(ref gameManager);
        }

        if (FeaturesEnabledSwitch.ComplianceEnabled) DisposeAndClear(ref compliancePackage);
        if (FeaturesEnabledSwitch.FinderEnabled) DisposeAndClear(ref finderPackage);
        if (FeaturesEnabledSwitch.ProfanityFilterEnabled) DisposeAndClear(ref profanityFilterPackage);
        if (FeaturesEnabledSwitch.OrvoEnabled) DisposeAndClear(ref orvoPackage);
        if (FeaturesEnabledSwitch.NotificationsEnabled) DisposeAndClear(ref notifications);
        if (FeaturesEnabledSwitch.MessagingEnabled) DisposeAndClear(ref messaging);
        if (FeaturesEnabledSwitch.LeaderboardEnabled) DisposeAndClear(ref leaderboardPackage);
        if (FeaturesEnabledSwitch.PaymentsEnabled) DisposePayments();
        if (FeaturesEnabledSwitch.ConversationEnabled) DisposeAndClear(ref conversation);
        if (FeaturesEnabledSwitch.ProfileEnabled) DisposeAndClear(ref profilePackage);
        if (FeaturesEnabledSwitch.StorageEnabled) DisposeAndClear(ref storagePackage);
        if (FeaturesEnabledSwitch.AuthenticationEnabled) DisposeAuthentication();
        if (FeaturesEnabledSwitch.IdentityEnabled) DisposeAndClear(ref identityPackage);
        if (FeaturesEnabledSwitch.UserAcquisitionEnabled)
        {
            // Must precede the disposal of userAcquisition, analytics and trackPackage, since the
            // hooks are reached through the last two.
            RemoveUserAcquisitionHooks();
            DisposeAndClear(ref userAcquisition);
        }

        if (FeaturesEnabledSwitch.AnalyticsEnabled)
        {
            // The heartbeat outlives analytics and is cleared only in DisposeCommon, so its
            // handler has to come off here.
            if (heartBeatCallback is not null) heartBeatCallback.HeartBeat -= OnHeartBeat;
            DisposeAndClear(ref analytics);
            analyticsSettings = null;
        }

        if (FeaturesEnabledSwitch.WTrackEnabled)
        {
            DisposeAndClear(ref wTrack);
            wTrackSettings = null;
        }

        if (FeaturesEnabledSwitch.TrackEnabled) DisposeAndClear(ref trackPackage);
        if (FeaturesEnabledSwitch.LogEnabled) DisposeLog();
        if (FeaturesEnabledSwitch.VroonEnabled) DisposeAndClear(ref vroonPackage);
        DisposeCommon();
        isDisposed = true;
        GC.SuppressFinalize(this);
    }

    private void DisposePayments()
    {
        var purchaser = paymentsPackage?.InAppPurchaser;
        // Unsubscribed first, because the purchaser can no longer be reached once the package
        // field is null.
        if (purchaser is not null) purchaser.PurchaseCompleted -= HandlePurchaseCompleted;
        DisposeAndClear(ref paymentsPackage);
    }

    private void DisposeAuthentication()
    {
        DisposeAndClear(ref authenticationPackage);
        externalAuthenticationChannels = null;
        if (settings?.AcquiredSessionDelegate is not null) AcquiredSessionDelegate -= settings.AcquiredSessionDelegate;
        // Drops handlers added by others as well, so a late RaiseAcquiredSession finds null and
        // returns.
        AcquiredSessionDelegate = null;
    }

    // The "splunk" appender stays registered; only the rule the root added goes.
    private void DisposeLog()
    {
        if (logConfig is not null)
        {
            Config.Current.RemoveLogConfig(logConfig);
            logConfig = null;
        }

        DisposeAndClear(ref logPackage);
    }

    private void DisposeCommon()
    {
        // Reverse of ConstructCommon: services use the net package, which uses the web client,
        // which uses the dispatcher.
        DisposeAndClear(ref servicesCommon);
        servicesSettings = null;
        DisposeAndClear(ref net);
        DisposeAndClear(ref webClient);
        DisposeAndClear(ref heartBeatCallback);
        DisposeAndClear(ref threadDispatcher);
        netSettings = null;
        preferences = null;
        TaskUtil.Cleanup();
        // The exception hooks come off after the dispatcher is cleared; a fault in between is
        // logged directly by the handlers.
        AppDomain.CurrentDomain.UnhandledException -= HandleUnhandledException;
        if (logCallbackForwarder is not null)
        {
            var world = EngineWorld.Current;
            // Unsubscribe before disposing the forwarder, so no engine message reaches a disposed
            // one.
            if (world is not null) world.Log.MessageLogged -= logCallbackForwarder.Handler;
            logCallbackForwarder.Dispose();
            logCallbackForwarder = null;
        }

        TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException_Internal;
        isDisposed = true;
    }

    /// <summary>
    /// Takes the field by reference so that it can null it. A null field is fine, and a type that
    /// is not IDisposable is only cleared. If Dispose throws, the field keeps its value.
    /// </summary>
    private static void DisposeAndClear<T>(ref T? field) where T : class
    {
        (field as IDisposable)?.Dispose();
        field = null;
    }
}
