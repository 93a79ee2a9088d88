/*
 * Runs a Play Games login as a chain of three asynchronous steps: authenticate the player, get a
 * server authorisation code, and exchange that code through SocialTokenExchange. Login and
 * LoginFrictionless share the chain and differ only in the silent flag handed to the wrapper. A
 * fault or cancellation at either of the first two steps ends the chain with a failure result.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.GooglePlayGames;

/// <summary>Signs in with Play Games and exchanges the server authorisation code at "issuetoken" for the login secret.</summary>
public class LoginChannelGooglePlayGames : LoginChannelBase
{
    /// <summary>
    /// May be null, as may the service client: the constructor accepts both unchecked, and
    /// ExecuteLogin turns a missing one into a failure.
    /// </summary>
    private readonly GooglePlayGamesWrapperBase? googlePlayGames;
    private readonly ServiceClientBase? serviceClient;

    public LoginChannelGooglePlayGames(GooglePlayGamesWrapperBase? googlePlayGames, ServiceClientBase? serviceClient)
    {
        this.googlePlayGames = googlePlayGames;
        this.serviceClient = serviceClient;
    }

    public override AuthenticationMethod AuthenticationMethod => AuthenticationMethod.GooglePlayGames;

    public override bool SupportsFrictionless => true;

    public override bool IsAuthenticated => googlePlayGames?.IsAuthenticated() ?? false;

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login() => ExecuteLogin(false);

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless() => ExecuteLogin(true);

    /// <summary>
    /// Completes at once and reports success even when there is no wrapper to sign out of.
    /// </summary>
    public override Task<Result<LoginChannelErrorInfo>> Logout()
    {
        googlePlayGames?.SignOut();
        return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
    }

    private Task<Result<LoginCredentials, LoginChannelErrorInfo>> ExecuteLogin(bool silent)
    {
        Log<LoginChannelGooglePlayGames>.Trace("LoginChannelGooglePlayGames.ExecuteLogin: silent:{0}", silent);
        if (googlePlayGames is null || serviceClient is null) return Failure(LoginChannelFailure.Unknown, null);
        return googlePlayGames.Authenticate(silent).Callback(auth =>
        {
            // Both checks must come before auth.Result, which throws on a faulted or cancelled
            // task.
            if (auth.IsFaulted) return Failure(LoginChannelFailure.Unknown, null, auth.Exception);
            if (auth.IsCanceled) return Failure(LoginChannelFailure.Canceled, null);
            var playerId = auth.Result;
            // Built before the code is requested, so that a failure in the next step can still say
            // which player had signed in. The secret is null because only the exchange yields it.
            var credentials = new LoginCredentials(AuthenticationMethod.GooglePlayGames, playerId, null);
            return googlePlayGames.GetServerAuthCode().Callback(code =>
            {
                if (code.IsFaulted) return Failure(LoginChannelFailure.Unknown, credentials, code.Exception);
                if (code.IsCanceled) return Failure(LoginChannelFailure.Canceled, credentials);
                return SocialTokenExchange.Exchange(serviceClient, code.Result, Snid.GoogleGames, AuthenticationMethod.GooglePlayGames, playerId);
            });
        });
    }
}
