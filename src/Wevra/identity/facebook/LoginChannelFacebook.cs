/*
 * Drives the wrapper's Init, Login and Logout and translates the outcome into the Result values a
 * login channel returns. Login and LoginFrictionless run Init first and chain their next step to
 * its task, so a pending Init keeps them pending too. ReadLogin maps the wrapper's answer to
 * credentials or a failure, while Logout goes through LogoutStep and, when the login lingers,
 * through Poll. The wrapper and settings fields are set together or not at all, and the methods
 * test just the wrapper.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Facebook;

/// <summary>
/// Signs in through the Facebook SDK; the access token's text is the secret of the credentials. A channel built
/// without wrapper or settings fails every operation with <see cref="LoginChannelFailure.Unknown"/>.
/// </summary>
public class LoginChannelFacebook : LoginChannelBase
{
    /// <summary>
    /// Ten polls, 100 ms apart, give a lingering login about one second to disappear before Logout
    /// reports failure.
    /// </summary>
    public const int LogoutPolls = 10;
    public static readonly TimeSpan LogoutPollInterval = TimeSpan.FromMilliseconds(100);

    private readonly FacebookWrapperBase? facebook;
    private readonly LoginChannelFacebookSettings? settings;

    public LoginChannelFacebook(FacebookWrapperBase? facebook, LoginChannelFacebookSettings? settings)
    {
        // One missing argument leaves both fields null, so a non-null wrapper implies non-null
        // settings; the uses of settings! below depend on that.
        if (facebook is null || settings is null)
        {
            Log<LoginChannelFacebook>.Trace("Facebook wrapper and settings cannot be null");
            return;
        }

        this.facebook = facebook;
        this.settings = settings;
    }

    public override AuthenticationMethod AuthenticationMethod => AuthenticationMethod.Facebook;

    public override bool SupportsFrictionless => true;

    public override bool IsAuthenticated => facebook is not null && facebook.IsInitialized && facebook.IsLoggedIn;

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> Login()
    {
        if (facebook is null) return Failure(LoginChannelFailure.Unknown, NoSecret());
        // FacebookAppId and FacebookPermissions are both null when the settings were given an
        // empty app id, and they are passed on like that.
        return facebook.Init(settings!.FacebookAppId, null).Callback(_ => facebook.Login(settings.FacebookPermissions).Callback(ReadLogin));
    }

    public override Task<Result<LoginCredentials, LoginChannelErrorInfo>> LoginFrictionless()
    {
        if (facebook is null) return Failure(LoginChannelFailure.Canceled, null);
        // Login is reached just when the SDK already holds a session after Init; otherwise the
        // answer is Canceled and no login is started. Login then runs Init a second time, so the
        // wrapper must accept repeated calls.
        return facebook.Init(settings!.FacebookAppId, null).Callback(_ => IsAuthenticated ? Login() : Failure(LoginChannelFailure.Canceled, null));
    }

    public override Task<Result<LoginChannelErrorInfo>> Logout()
    {
        if (facebook is null) return LogoutFailure();
        if (facebook.IsInitialized) return LogoutStep();
        Log<LoginChannelFacebook>.Trace("Not Initialized trying to init before logout");
        return facebook.Init(settings!.FacebookAppId, null).Callback(_ =>
        {
            // The end of the Init task does not prove readiness: FacebookWrapperNoOp completes
            // Init and stays uninitialised, which ends here as Unknown.
            if (facebook.IsInitialized) return LogoutStep();
            Log<LoginChannelFacebook>.Error("Failed to init Facebook plugin");
            return LogoutFailure();
        });
    }

    private static LoginCredentials NoSecret() => new(AuthenticationMethod.Facebook, null, null);

    private static Result<LoginCredentials, LoginChannelErrorInfo> ReadLogin(Task<FacebookLoginResult> task)
    {
        // The channel never faults: a failed wrapper task or a result without a token is an unknown failure.
        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
        // An error is tested before Cancelled, so a result with both counts as Unknown. The task's
        // Exception is null unless the task faulted, hence an error reported inside the result
        // carries no exception.
        if (result is null || result.Error is not null)
        {
            Log<LoginChannelFacebook>.Trace("Facebook login Failure");
            return Failed(LoginChannelFailure.Unknown, NoSecret(), task.Exception);
        }

        if (!result.Cancelled)
        {
            if (result.AccessToken?.TokenString is { } token)
            {
                return Result<LoginCredentials, LoginChannelErrorInfo>.Success(new LoginCredentials(AuthenticationMethod.Facebook, null, token));
            }

            Log<LoginChannelFacebook>.Trace("Facebook login Failure");
            return Failed(LoginChannelFailure.Unknown, NoSecret());
        }

        Log<LoginChannelFacebook>.Trace("Facebook login Cancelled");
        return Failed(LoginChannelFailure.Canceled, NoSecret());
    }

    private Task<Result<LoginChannelErrorInfo>> LogoutStep()
    {
        Log<LoginChannelFacebook>.Trace("Trying to logout from Facebook");
        if (!facebook!.IsLoggedIn)
        {
            Log<LoginChannelFacebook>.Trace("Facebook Not logged in");
            return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
        }

        facebook.Logout();
        if (!facebook.IsLoggedIn) return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
        Log<LoginChannelFacebook>.Trace("Facebook logged in : Trying delay logout");
        return Poll(1);
    }

    // A login still present after the last poll is reported, not passed off as a logout.
    private Task<Result<LoginChannelErrorInfo>> Poll(int attempt) =>
        TaskUtil.Delay(LogoutPollInterval, null).Callback(_ =>
        {
            if (!facebook!.IsLoggedIn)
            {
                Log<LoginChannelFacebook>.Trace("Facebook Logged out");
                return Task.FromResult(Result<LoginChannelErrorInfo>.Success());
            }

            // With LogoutPolls at 10, attempts 1 to 9 schedule another poll and attempt 10 gives
            // up.
            if (attempt < LogoutPolls) return Poll(attempt + 1);
            Log<LoginChannelFacebook>.Trace("Facebook logged in After max attempts of delay logout");
            return LogoutFailure();
        });

    private static Task<Result<LoginChannelErrorInfo>> LogoutFailure() =>
        Task.FromResult(Result<LoginChannelErrorInfo>.Error(new LoginChannelErrorInfo(LoginChannelFailure.Unknown, null)));
}
