/*
 * Reports both kinds of login as not implemented through the returned Result, while Logout
 * succeeds without doing anything, so shared cleanup such as EnsureChannelLogoutOnFailure can call
 * it.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.AppleGameCenter;

/// <summary>A stand-in channel for Game Center, which this platform does not have.</summary>
public class LoginChannelAppleGameCenter : LoginChannelBase
{
    public override AuthenticationMethod AuthenticationMethod => AuthenticationMethod.AppleGameCenter;

    public override bool SupportsFrictionless => false;

    /// <summary>
    /// Throws instead of returning false, unlike the login methods, which put the failure in the
    /// Result; a caller that reads it must expect the exception.
    /// </summary>
    public override bool IsAuthenticated => throw new NotImplementedException("IsAuthenticated is Not Implemented");

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login() => Failure(LoginChannelFailure.NotImplemented, null);

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless() => Failure(LoginChannelFailure.NotImplemented, null);

    public override Task<Result<LoginChannelErrorInfo>> Logout() => Task.FromResult(Result<LoginChannelErrorInfo>.Success());
}
