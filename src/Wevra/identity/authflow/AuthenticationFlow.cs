/*
 * Keeps the current account together with the stores, backend client and channels that the sign-in
 * steps share. The constructor checks its collaborators as one group and assigns them only when
 * all are present, so a null settings field marks a flow that must not run. A step that ends well
 * passes its account to SaveAndSetSession, which updates the field, the stores and the client
 * session in that order. The explicit IAuthenticationStore version runs the same method and then
 * reorders stored accounts. Small factories build the failed login and attach results.
 */
using System.Collections.ObjectModel;
using Wevra.Authentication.Impl;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Messaging;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

/// <summary>
/// The authentication flow: one current account, saved in the stores and handed to the backend client as its
/// session after every success. Steps run where the task they continue completed; nothing is locked.
/// </summary>
public partial class AuthenticationFlow : AuthenticationFlowBase, ISecurityChallengeResolver, IAuthenticationStore
{
    /// <summary>
    /// Doubles as the marker of a failed construction: it is assigned only after all checks passed,
    /// and Unusable tests it for null.
    /// </summary>
    private readonly AuthenticationFlowSettings settings = null!;
    private readonly AccountStoreBase accountStore = null!;
    private readonly SingularSsoTokenStoreBase ssoTokenStore = null!;
    private readonly IdentityServiceBase identityService = null!;
    private readonly MessagingServiceBase messagingService = null!;
    private readonly AuthenticationFlowTrackingBase tracking = null!;
    private readonly ServiceClientBase serviceClient = null!;
    /// <summary>
    /// Starts empty rather than null, as does the lookup below, so both can still be read when
    /// construction stopped early.
    /// </summary>
    private readonly IReadOnlyList<LoginChannelBase> loginChannels = [];
    private readonly IReadOnlyDictionary<AuthenticationMethod, LoginChannelBase> loginChannelsByAuthMethod =
        new Dictionary<AuthenticationMethod, LoginChannelBase>();
    private bool impersonating;
    /// <summary>
    /// Set by SaveAndSetSession; account removal compares against it to choose between a full
    /// logout and deleting the stored records only.
    /// </summary>
    private AccountDetails? _accountDetails;
    private bool isDisposed;

    public AuthenticationFlow(AuthenticationFlowSettings? settings, AccountStoreBase? accountStore, SingularSsoTokenStoreBase? ssoTokenStore,
        AuthenticationFlowTrackingBase? tracking, IdentityServiceBase? identityService, MessagingServiceBase? messagingService,
        ServiceClientBase? serviceClient, IList<LoginChannelBase>? loginChannels)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(accountStore, "accountStore");
        checks.NotNull(ssoTokenStore, "ssoTokenStore");
        checks.NotNull(tracking, "tracking");
        checks.NotNull(identityService, "identityService");
        checks.NotNull(messagingService, "messagingService");
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(loginChannels, "loginChannels");
        // Returns without throwing, so the caller still gets an object; its fields keep their
        // initial values and Unusable stays true.
        if (!checks.IsSuccessful) return;
        this.settings = settings!;
        this.accountStore = accountStore!;
        this.ssoTokenStore = ssoTokenStore!;
        this.tracking = tracking!;
        this.identityService = identityService!;
        this.messagingService = messagingService!;
        this.serviceClient = serviceClient!;
        var wrapped = new List<LoginChannelBase>();
        var byMethod = new Dictionary<AuthenticationMethod, LoginChannelBase>();
        foreach (var channel in loginChannels!)
        {
            // A null entry is skipped without failing the construction. The first channel of a
            // method wins: a second one for the same method enters neither the list nor the
            // lookup.
            if (!Preconditions.NotNull(channel, "loginChannel")) continue;
            if (!Preconditions.False(byMethod.ContainsKey(channel.AuthenticationMethod), "one login channel per method: {0}", channel.AuthenticationMethod)) continue;
            // One tracked wrapper goes into both collections, so a channel is tracked whether it
            // is reached through the list or by its method.
            var tracked = new LoginChannelTracked(channel, tracking!);
            wrapped.Add(tracked);
            byMethod[channel.AuthenticationMethod] = tracked;
        }

        this.loginChannels = wrapped.AsReadOnly();
        loginChannelsByAuthMethod = new ReadOnlyDictionary<AuthenticationMethod, LoginChannelBase>(byMethod);
    }

    /// <summary>
    /// Each read builds a new copy, in the order the channels were passed in.
    /// </summary>
    public override IReadOnlyList<LoginChannelBase> LoginChannels => new ReadOnlyCollection<LoginChannelBase>(loginChannels.ToList());

    public override AccountDetails? Account => _accountDetails;

    // Construction without its collaborators leaves the flow unusable, as a disposed one is.
    private bool Unusable => isDisposed || settings is null;

    public virtual void SaveAndSetSession(AccountDetails? accountDetails)
    {
        // A null account or an unusable flow changes nothing, and the caller gets no result that
        // tells so.
        if (!Preconditions.NotNull(accountDetails, "accountDetails") || Unusable) return;
        // The account whose session the client holds is the current one, also when a migration hands it over.
        _accountDetails = accountDetails;
        accountStore.Save(accountDetails);
        // Written only when the account has both its user and its token; otherwise this step
        // leaves the stored token as it is.
        if (accountDetails!.UserAccount is { } user && accountDetails.SsoToken is { } sso) ssoTokenStore.Save(new SsoTokenInfo(user, sso));
        serviceClient.SetSession(AuthenticationFlowUtils.ToUserSession(accountDetails));
    }

    // A migration hands over the account the player goes on with. Stored tokens carry whole seconds, so an account
    // stored before it whose token was issued in the same second would win the next start's last-used choice: such
    // entries move behind it.
    void IAuthenticationStore.SaveAndSetSession(AccountDetails? accountDetails)
    {
        // Saved first, so the account has its place in the store before the others are compared
        // with it.
        SaveAndSetSession(accountDetails);
        if (Unusable || accountDetails?.InstallCredentials is not { } install || accountDetails.WisToken is not { } token) return;
        foreach (var stored in accountStore.GetAccounts() ?? [])
        {
            // The account itself ends the walk, as entries after it are already behind it. With A,
            // B and then this account X, all issued in the same second, A and B are each deleted
            // and saved again, which gives X, A, B.
            if (stored.InstallCredentials!.Identifier == install.Identifier) break;
            // With different issue times the time alone decides which was last used, so the stored
            // position does not matter.
            if (stored.WisToken!.IssuedAt != token.IssuedAt) continue;
            accountStore.Delete(stored.InstallCredentials.Identifier);
            accountStore.Save(stored);
        }
    }

    protected override void Dispose(bool disposing)
    {
        // Only sets the flag that Unusable reads; the stores, the client and the channels are not
        // disposed with the flow.
        if (disposing) isDisposed = true;
    }

    private static Logger Log => Log<AuthenticationFlow>.Instance;

    /// <summary>
    /// Returns the collector instead of a yes or no, so a method can add its own argument checks
    /// and read IsSuccessful once. A failed construction is reported under the same name as
    /// disposal.
    /// </summary>
    private MultiPreconditions NotDisposed()
    {
        var checks = new MultiPreconditions();
        checks.False(Unusable, "isDisposed");
        return checks;
    }

    /// <summary>
    /// Null when no channel was accepted for the method.
    /// </summary>
    private LoginChannelBase? ChannelFor(AuthenticationMethod method) => loginChannelsByAuthMethod.GetValueOrDefault(method);

    private static LoginResult Failure(LoginError error, LoginCredentials? credentials, string? message = null, ErrorInfo? inner = null) =>
        LoginResult.Error(new LoginErrorInfo(error, credentials), message, inner);

    /// <summary>
    /// The same failure as an already completed task, for methods that return a task without
    /// awaiting.
    /// </summary>
    private static Task<LoginResult> Failed(LoginError error, LoginCredentials? credentials, string? message = null, ErrorInfo? inner = null) =>
        Task.FromResult(Failure(error, credentials, message, inner));

    /// <summary>
    /// Login errors travel on the Right side; the Left type is kept for an attach conflict.
    /// </summary>
    private static AttachResult AttachFailure(LoginError error, LoginCredentials? credentials, string? message = null, ErrorInfo? inner = null) =>
        AttachResult.Error(Either<AttachConflict, LoginErrorInfo>.Right(new LoginErrorInfo(error, credentials)), message, inner);

    /// <summary>
    /// Carries the message, inner error and exception over, so nothing is lost in the change of
    /// type. A failed login becomes a Right error, never a conflict, and must have its ErrorInfo
    /// set.
    /// </summary>
    private static AttachResult ToAttach(LoginResult result) =>
        result.IsSuccessful
            ? AttachResult.Success(result.SuccessValue)
            : AttachResult.Error(Either<AttachConflict, LoginErrorInfo>.Right(result.ErrorValue), result.ErrorInfo!.Message, result.ErrorInfo.InnerError,
                result.ErrorInfo.Exception);

    private static bool IsEmailMethod(AuthenticationMethod method) => WevraAccountLoginFlow.IsEmailKind(method);
}
