/*
 * Declares the asynchronous call through which LoginChannelSignInWithApple gets its Apple answer.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;

namespace Wevra.Authentication.SignInWithApple;

public abstract class SignInWithAppleWrapperBase
{
    public abstract Task<Result<SiwaLoginInfo, LoginChannelFailure>> Authenticate();
}
