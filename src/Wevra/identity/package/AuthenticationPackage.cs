/*
 * Wires the account store, the single-sign-on store, tracking, the authentication flow and the
 * migration flow together and exposes them through read-only properties. The first constructor
 * builds the parts in dependency order: the stores and tracking feed the flow, and the flow feeds
 * the migration flow. The second takes finished parts and has no migration flow. Disposal runs the
 * other way, from the migration flow back to the account store.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Messaging;
using Wevra.Wdk.Services.Track;

namespace Wevra.Authentication.Impl;

/// <summary>
/// Puts sign-in together and owns its parts. A package built from ready parts shares them with the package they
/// came from, and disposing either disposes them.
/// </summary>
public class AuthenticationPackage : AuthenticationPackageBase
{
    private readonly AccountStoreBase? accountStore;
    private readonly SingularSsoTokenStoreBase? ssoTokenStore;
    private readonly AuthenticationFlowTrackingBase? tracking;
    private readonly AuthenticationFlowBase? authenticationFlow;
    /// <summary>
    /// Set by the first constructor only, so it is null in a package made from ready parts, and
    /// callers of MigrationFlow must allow for that.
    /// </summary>
    private readonly MigrationFlowBase? migrationFlow;
    private bool disposed;

    public AuthenticationPackage(AuthenticationFlowSettings? settings, IdentityPackageBase? identityPackage, MessagingPackageBase? messagingPackage,
        TrackPackageBase? trackPackage, ServicesCommonPackageBase? servicesCommon, PreferencesBase? preferences, IList<LoginChannelBase>? loginChannels)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(identityPackage, "identityPackage");
        checks.NotNull(messagingPackage, "messagingPackage");
        checks.NotNull(trackPackage, "trackPackage");
        checks.NotNull(servicesCommon, "servicesCommon");
        checks.NotNull(preferences, "preferences");
        checks.NotNull(loginChannels, "loginChannels");
        // With a missing argument nothing is built: every part stays null, the properties return
        // null, and Dispose has nothing to release.
        if (!checks.IsSuccessful) return;
        var appId = servicesCommon!.Settings?.WevraAppId;
        accountStore = new AccountStorePreferences(preferences, appId);
        // The wrapper owns the store that CreateTokenStore returns, so disposing ssoTokenStore
        // also closes the inner one. With DisableSso set, the inner store is the no-op one and the
        // flow needs no special case.
        ssoTokenStore = new SingularSsoTokenStoreWrappingMultiple(CreateTokenStore(preferences!, appId, settings!.DisableSso));
        tracking = new AuthenticationFlowTracking(trackPackage!.Service);
        var flow = new AuthenticationFlow(settings, accountStore, ssoTokenStore, tracking, identityPackage!.Service, messagingPackage!.Service,
            servicesCommon.Client, loginChannels);
        authenticationFlow = flow;
        // The same flow instance fills two of the migration flow's parameters, so it has to exist
        // first and must outlive the migration flow.
        migrationFlow = new MigrationFlow(settings, identityPackage.Service, flow, flow);
    }

    public AuthenticationPackage(AccountStoreBase? accountStore, SingularSsoTokenStoreBase? ssoTokenStore, AuthenticationFlowTrackingBase? tracking,
        AuthenticationFlowBase? authenticationFlow)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(accountStore, "accountStore");
        checks.NotNull(ssoTokenStore, "ssoTokenStore");
        checks.NotNull(tracking, "tracking");
        checks.NotNull(authenticationFlow, "authenticationFlow");
        // All four parts are needed together: if one is null, the others are not kept either and
        // this package will not dispose them.
        if (!checks.IsSuccessful) return;
        this.accountStore = accountStore;
        this.ssoTokenStore = ssoTokenStore;
        this.tracking = tracking;
        this.authenticationFlow = authenticationFlow;
    }

    public override AccountStoreBase? AccountStore => accountStore;

    public override SingularSsoTokenStoreBase? SsoTokenStore => ssoTokenStore;

    public override AuthenticationFlowTrackingBase? Tracking => tracking;

    public override AuthenticationFlowBase? Flow => authenticationFlow;

    public override MigrationFlowBase? MigrationFlow => migrationFlow;

    /// <summary>The platform's multi-token store; the preferences and app id are not used on Android.</summary>
    public static SsoTokenStoreBase CreateTokenStore(PreferencesBase preferences, string? appId, bool disableSso) =>
        disableSso ? new SsoTokenStoreNoOp() : new SsoTokenStoreAndroid();

    protected override void Dispose(bool disposing)
    {
        // The flag makes a repeated call harmless for this package, but it is not shared: another
        // package holding the same parts makes its own Dispose calls on them.
        if (!disposing || disposed) return;
        disposed = true;
        // Users go before what they use: the migration flow holds the authentication flow, which
        // in turn holds tracking and both stores.
        migrationFlow?.Dispose();
        authenticationFlow?.Dispose();
        tracking?.Dispose();
        ssoTokenStore?.Dispose();
        accountStore?.Dispose();
    }
}
