/*
 * Defines the contract callers use to obtain, extend and end a signed-in account. Operations are
 * asynchronous and put expected failures in the returned result, with an error type that fits the
 * operation. The login overloads differ in what they start from: a stored account, a method, a
 * single sign-on token or ready credentials. Disposal is fixed here and leaves the actual work to
 * the subclass.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>Gives the player a backend account and keeps it signed in: logins, attach, e-mail, verification and logout.</summary>
public abstract class AuthenticationFlowBase : IDisposable
{
    protected AuthenticationFlowBase()
    {
    }

    /// <summary>
    /// Not virtual: a subclass puts its clean-up in the overload taking a bool, which gets true
    /// from here.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The last used stored account's token refresh, else a new login (frictionless when asked and possible).</summary>
    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Login(bool frictionlessRecover);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Login(AccountDetails? accountDetails);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Login(AuthenticationMethod authMethod, bool createGameAccountIfNotFound);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Login(SsoToken? ssoToken, bool createGameAccountIfNotFound);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> Login(LoginCredentials? loginCredentials, bool createGameAccountIfNotFound);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> LoginNew(bool frictionlessRecover);

    public abstract Task<Result<AccountDetails, LoginErrorInfo>> LoginExisting();

    /// <summary>
    /// The error is two-sided, so a caller can tell an attach conflict from an ordinary login
    /// failure.
    /// </summary>
    public abstract Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> Attach(AuthenticationMethod authMethod);

    public abstract Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> Attach(SsoToken? ssoToken);

    public abstract Task<Result<AccountDetails, ImpersonateError>> Impersonate(AccountImpersonated? impersonated);

    public abstract Task<Result<AccountDetails, Either<AttachConflict, LoginErrorInfo>>> UpdateEmail();

    public abstract Task<Result<AccountDetails, VerifyErrorInfo>> VerifyAccount();

    /// <summary>
    /// The result type names only an error, so success carries no value.
    /// </summary>
    public abstract Task<Result<LogoutError>> Logout();

    public abstract IReadOnlyList<LoginChannelBase> LoginChannels { get; }

    /// <summary>The current account; null when none.</summary>
    public abstract AccountDetails? Account { get; }

    protected abstract void Dispose(bool disposing);
}
