using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>
/// One outside sign-in method. A successful login's credentials carry the channel's method and the secret the
/// identity service checks; every task completes with a result and never faults.
/// </summary>
public abstract class LoginChannelBase
{
    protected LoginChannelBase()
    {
    }

    public abstract AuthenticationMethod AuthenticationMethod { get; }

    /// <summary>Whether the flow may try it at start without the player asking.</summary>
    public abstract bool SupportsFrictionless { get; }

    /// <summary>Whether the channel holds a signed-in platform session now.</summary>
    public abstract bool IsAuthenticated { get; }

    public abstract Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login();

    /// <summary>Sign-in without the player; fails with <see cref="LoginChannelFailure.Canceled"/> when that is not possible.</summary>
    public abstract Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless();

    public abstract Task<Result<LoginChannelErrorInfo>> Logout();

    internal static Task<Result<LoginCredentials, LoginChannelErrorInfo>> Failure(LoginChannelFailure failure, LoginCredentials? credentials,
        Exception? exception = null) =>
        Task.FromResult(Failed(failure, credentials, exception));

    internal static Result<LoginCredentials, LoginChannelErrorInfo> Failed(LoginChannelFailure failure, LoginCredentials? credentials,
        Exception? exception = null) =>
        Result<LoginCredentials, LoginChannelErrorInfo>.Error(new LoginChannelErrorInfo(failure, credentials), null, null, exception);
}
