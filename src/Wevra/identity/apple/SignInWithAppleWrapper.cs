/*
 * Answers Authenticate with an already completed NotSupported error instead of an exception, so a
 * login channel built on this wrapper ends at once without a prompt.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Authentication.SignInWithApple;

/// <summary>Apple sign-in on Android: not supported.</summary>
public class SignInWithAppleWrapper : SignInWithAppleWrapperBase
{
    public override Task<Result<SiwaLoginInfo, LoginChannelFailure>> Authenticate()
    {
        Log<SignInWithAppleWrapper>.Trace("Signing in with apple id for other than iOS platforms");
        return Task.FromResult(Result<SiwaLoginInfo, LoginChannelFailure>.Error(LoginChannelFailure.NotSupported));
    }
}
