/*
 * Makes attaching a login to an account count as a registration in attribution. Hublon builds this
 * bridge in WrapFlowForUserAcquisition around the authentication package's own flow and hands it
 * to a new package, so callers of that package reach the old flow through it. Both Attach
 * overloads pass their pending task to ReportRegistrations, which waits for success, tells the
 * tracker, and hands the same outcome on. Everything else is plain forwarding, and disposing the
 * bridge disposes the wrapped flow.
 */
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Metrics.UserAcquisition;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Hublon.Core;

/// <summary>
/// The sign-in flow with attribution: every call goes to the wrapped flow unchanged, and a successful attach is
/// reported to the attribution tracker as one registration per login kind it bound.
/// </summary>
public class AuthenticationFlowUserAcquisitionBridge : AuthenticationFlowBase
{
    private readonly AuthenticationFlowBase authenticationFlow;
    /// <summary>
    /// Borrowed, not owned: Dispose leaves it alone, and Hublon takes user acquisition down only
    /// after authentication.
    /// </summary>
    private readonly UATrackerBase userAcquisitionTracker;
    private bool isDisposed;

    public AuthenticationFlowUserAcquisitionBridge(AuthenticationFlowBase authenticationFlow, UATrackerBase userAcquisitionTracker)
    {
        this.authenticationFlow = authenticationFlow;
        this.userAcquisitionTracker = userAcquisitionTracker;
    }

    public override Task<Result<AccountDetails, LoginErrorInfo>> Login(bool frictionlessRecover) => authenticationFlow.Login(frictionlessRecover);

    public override Task<Result<AccountDetails, LoginErrorInfo>> Login(AccountDetails? accountDetails) => authenticationFlow.Login(accountDetails);

    /// <summary>
    /// Logins are not reported, even when createGameAccountIfNotFound is true; only the Attach
    /// overloads reach the tracker.
    /// </summary>
    public override Task<Result<AccountDetails, LoginErrorInfo>> Login(AuthenticationMethod authMethod, bool createGameAccountIfNotFound) =>
        authenticationFlow.Login(authMethod, createGameAccountIfNotFound);

    public override Task<Result<AccountDetails, LoginErrorInfo>> Login(SsoToken? ssoToken, bool createGameAccountIfNotFound) =>
        authenticationFlow.Login(ssoToken, createGameAccountIfNotFound);

    public override Task<Result<AccountDetails, LoginErrorInfo>> Login(LoginCredentials? loginCredentials, bool createGameAccountIfNotFound) =>
        authenticationFlow.Login(loginCredentials, createGameAccountIfNotFound);

    public override Task<Result<AccountDetails, LoginErrorInfo>> LoginNew(bool frictionlessRecover) => authenticationFlow.LoginNew(frictionlessRecover);

    public override Task<Result<AccountDetails, LoginErrorInfo>> LoginExisting() => authenticationFlow.LoginExisting();

    public override Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> Attach(AuthenticationMethod authMethod) =>
        ReportRegistrations(authenticationFlow.Attach(authMethod), new[] { authMethod });

    /// <summary>
    /// A null token is still forwarded, for the wrapped flow to judge; the method list is then null
    /// and nothing is reported. A token with two contexts gives two registrations on success.
    /// </summary>
    public override Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> Attach(SsoToken? ssoToken) =>
        ReportRegistrations(authenticationFlow.Attach(ssoToken), ssoToken?.AuthenticationContexts);

    public override Task<Result<AccountDetails, ImpersonateError>> Impersonate(AccountImpersonated? impersonated) => authenticationFlow.Impersonate(impersonated);

    /// <summary>
    /// Returns the same type as Attach but is forwarded without a report.
    /// </summary>
    public override Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> UpdateEmail() => authenticationFlow.UpdateEmail();

    public override Task<Result<AccountDetails, VerifyErrorInfo>> VerifyAccount() => authenticationFlow.VerifyAccount();

    public override Task<Result<LogoutError>> Logout() => authenticationFlow.Logout();

    public override IReadOnlyList<LoginChannelBase> LoginChannels => authenticationFlow.LoginChannels;

    public override AccountDetails? Account => authenticationFlow.Account;

    protected override void Dispose(bool disposing)
    {
        // The flag is set before the inner call, so a repeated or re-entrant dispose does not
        // reach the wrapped flow twice.
        if (!disposing || isDisposed) return;
        isDisposed = true;
        authenticationFlow.Dispose();
    }

    // A faulted or cancelled attach passes on as it is, with no report.
    private Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> ReportRegistrations(
        Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> attach, IEnumerable<AuthenticationMethod>? methods) =>
        attach.CallbackOrForwardErrors(t =>
        {
            // Reading Result neither blocks nor throws here, since the callback runs only for an
            // attach that ended without fault or cancellation. A refused attach, such as a
            // conflict, still arrives here as an unsuccessful result, and the test below keeps it
            // from being counted.
            var result = t.Result;
            if (result.IsSuccessful && methods is not null)
            {
                foreach (var method in methods) userAcquisitionTracker.OnRegistration(IdentityServiceUtils.ToSnid(method));
            }

            // Reading the outcome marks it checked; the caller still gets it to read.
            return result.ResetErrorCheck();
        });
}
