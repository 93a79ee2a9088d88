using Wevra.Authentication.Impl;
using Wevra.Core.ErrorHandling;

namespace Wevra.Hublon.Core;

// The authentication package over its login channels, the attribution bridge around its flow, and the
// acquired-session delegate raised once the services client is first ready.
public partial class Hublon
{
    private void ConstructAuthentication()
    {
        if (Skipped(FeaturesEnabledSwitch.AuthenticationEnabled, "HublonAuthentication disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(settings!.AuthenticationFlow, "settings.AuthenticationFlow");
        checks.NotNull(trackPackage, "trackPackage");
        checks.NotNull(identityPackage, "identityPackage");
        checks.NotNull(messaging, "messaging");
        checks.NotNull(Track, "Track");
        checks.NotNull(servicesCommon, "common.ServicesCommon");
        checks.NotNull(preferences, "common.Preferences");
        if (!checks.IsSuccessful) return;

        externalAuthenticationChannels = CreateLoginChannels();
        authenticationPackage = new AuthenticationPackage(settings.AuthenticationFlow, identityPackage, messaging, Track, servicesCommon, preferences,
            externalAuthenticationChannels);
        if (FeaturesEnabledSwitch.UserAcquisitionEnabled) WrapFlowForUserAcquisition();
        if (settings.AcquiredSessionDelegate is not null) AcquiredSessionDelegate += settings.AcquiredSessionDelegate;
        WhenServicesReady(RaiseAcquiredSession);
    }

    // The new package shares the old one's stores and tracking, so the old one is dropped, not disposed.
    private void WrapFlowForUserAcquisition()
    {
        var flow = authenticationPackage!.Flow;
        var tracker = UserAcquisition?.Tracker;
        if (flow is null || tracker is null) return;
        var bridge = new AuthenticationFlowUserAcquisitionBridge(flow, tracker);
        authenticationPackage = new AuthenticationPackage(authenticationPackage.AccountStore, authenticationPackage.SsoTokenStore,
            authenticationPackage.Tracking, bridge);
    }

    private void RaiseAcquiredSession()
    {
        if (isDisposed)
        {
            logger.Warn("Received Task callback but owner Hublon.AuthenticationImplementation class has been disposed. Ignoring body invocation");
            return;
        }

        var raise = AcquiredSessionDelegate;
        if (raise is null) return;
        raise(this, new AcquiredSessionEventArgs(servicesCommon?.Client?.Session?.Snid ?? default));
    }

    // The logout's outcome is not looked at: a deleted account only ends the sign-in.
    private void LogoutAfterAccountDeleted() => authenticationPackage?.Flow?.Logout();
}
