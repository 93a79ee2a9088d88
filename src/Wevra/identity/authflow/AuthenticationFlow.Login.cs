/*
 * Decides which way a login goes and starts it; storing an account is left to the recovery,
 * creation and refresh methods. Each public method first checks that the flow is still usable and
 * answers with a Preconditions failure if not. A stored account leads to RefreshToken, credentials
 * or a token lead to CreateOrRecoverAccount, and a login method is first turned into credentials
 * by an e-mail prompt, the token store or a channel. The routes that wait for the player note the
 * logout count before waiting, so that a logout in the meantime makes them drop their result.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// The login entry points and their decision order.
public partial class AuthenticationFlow
{
    /// <summary>
    /// Prefers the last used account and turns to LoginNew only when none is stored, so
    /// frictionlessRecover has no effect while there is a stored account.
    /// </summary>
    public override Task<LoginResult> Login(bool frictionlessRecover)
    {
        Log.Trace("logging in default flow");
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        var last = accountStore.GetLastUsedAccount();
        return last is not null ? RefreshToken(last, null, null, true) : LoginNew(frictionlessRecover);
    }

    public override Task<LoginResult> LoginNew(bool frictionlessRecover)
    {
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        // The frictionless route needs both the caller's wish and a handler in the settings,
        // because it calls that handler without a null test. If either is missing, an anonymous
        // account is created.
        if (settings.HandleFrictionlessRecovery is not null && frictionlessRecover)
        {
            Log.Trace("attempting frictionless authentication");
            return LoginFrictionless();
        }

        Log.Trace("creating new");
        return CreateNewAccount((SecurityLoginCredentials?)null);
    }

    /// <summary>
    /// Differs from Login(bool) when no account is stored: it answers NoLoginAvailable and does not
    /// go on to LoginNew.
    /// </summary>
    public override Task<LoginResult> LoginExisting()
    {
        Log.Trace("logging in existing flow");
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        var last = accountStore.GetLastUsedAccount();
        return last is not null ? Login(last) : Failed(LoginError.NoLoginAvailable, null);
    }

    public override Task<LoginResult> Login(AccountDetails? accountToLogin)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(accountToLogin, "accountToLogin");
        // Both checks run before the outcome is read. Only after that is accountToLogin known to
        // be non-null, which the ! below relies on.
        checks.False(Unusable, "isDisposed");
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        return RefreshToken(accountToLogin!, null);
    }

    /// <summary>
    /// The order of the tests matters: e-mail methods and WevraSso are served by the prompt and the
    /// token store, and only the remaining methods are looked up among the channels. A method
    /// without a channel answers ChannelNotConfigured.
    /// </summary>
    public override Task<LoginResult> Login(AuthenticationMethod authMethod, bool createGameAccountIfNotFound)
    {
        Log.Trace("logging into account account for uth method: {0}, create if not found: {1}", authMethod.ToString(), createGameAccountIfNotFound);
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        if (IsEmailMethod(authMethod)) return LoginWithEmail(authMethod, createGameAccountIfNotFound);
        if (authMethod == AuthenticationMethod.WevraSso)
        {
            // This route only recovers: the caller's flag is not passed on.
            return ssoTokenStore.Get() is { SsoToken: { } token } ? Login(token, false) : Failed(LoginError.NoLoginAvailable, null);
        }

        return ChannelFor(authMethod) is { } channel
            ? LoginWithChannel(channel, authMethod, createGameAccountIfNotFound)
            : Failed(LoginError.ChannelNotConfigured, null);
    }

    public override Task<LoginResult> Login(SsoToken? ssoToken, bool createGameAccountIfNotFound)
    {
        Log.Trace("logging in user account via sso token");
        var checks = new MultiPreconditions();
        checks.False(Unusable, "isDisposed");
        checks.NotNull(ssoToken, "ssoToken");
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        // Only the token identifies the user here; the identifier stays null, whereas the
        // frictionless route also fills in the stored account's id.
        return CreateOrRecoverAccount(new LoginCredentials(AuthenticationMethod.WevraSso, null, ssoToken!.Token), createGameAccountIfNotFound);
    }

    public override Task<LoginResult> Login(LoginCredentials? loginCredentials, bool createGameAccountIfNotFound)
    {
        Log.Trace("logging in user account via login credentials");
        var checks = new MultiPreconditions();
        checks.False(Unusable, "isDisposed");
        checks.NotNull(loginCredentials, "loginCredentials");
        if (!checks.IsSuccessful) return Failed(LoginError.Preconditions, null, checks.ErrorMessage);
        return CreateOrRecoverAccount(loginCredentials!, createGameAccountIfNotFound);
    }

    private async Task<LoginResult> LoginWithEmail(AuthenticationMethod authMethod, bool createGameAccountIfNotFound)
    {
        // Counted when the prompt opens, not when the player submits. If it opens at count 2 and a
        // logout makes that 3, a later submission still carries 2, so its outcome is dropped and
        // EndingOnLogout closes the prompt with that failure.
        var logouts = logoutCount;
        // Declared ahead of the constructor call because the submission callback refers to it. The
        // variable is null until the constructor returns, so the callback may run only after that.
        Impl.WevraAccountLoginFlow? subFlow = null;
        // A submission answers this prompt only while it is open: once closed, its late outcome is dropped.
        subFlow = new Impl.WevraAccountLoginFlow(authMethod, tracking, false, credentials => EndingOnLogout(subFlow!, logouts,
            LoginFromPrompt(credentials, createGameAccountIfNotFound, new FlowTicket(logouts, () => subFlow!.IsClosed))));
        settings.AuthFlowCallbacks?.OnPromptUserAccountLogin(subFlow);
        // Completes when the prompt ends, which can be several submissions later: a failed one
        // leaves the prompt open for another answer unless a logout has happened.
        var outcome = await subFlow.CompletionTask.OnCompletingThread();
        // A conflict cannot happen on a login and reads as unknown; the message and inner error go along.
        if (outcome.IsSuccessful) return LoginResult.Success(outcome.SuccessValue);
        var failure = outcome.ErrorInfo!;
        return LoginResult.Error(failure.Error.Match(_ => new LoginErrorInfo(LoginError.Unknown, null), info => info), failure.Message, failure.InnerError,
            failure.Exception);
    }

    private async Task<AttachResult> LoginFromPrompt(LoginCredentials credentials, bool createGameAccountIfNotFound, FlowTicket ticket) =>
        ToAttach(await CreateOrRecoverAccount(credentials, createGameAccountIfNotFound, ticket).OnCompletingThread());

    private async Task<LoginResult> LoginWithChannel(Impl.LoginChannelBase channel, AuthenticationMethod authMethod, bool createGameAccountIfNotFound)
    {
        // Taken before the channel's own login, which may show its own screens, and then passed
        // on, so that one ticket covers both the channel and the account step.
        var ticket = NewTicket();
        var login = await channel.Login().OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return dropped;
        if (login.IsSuccessful) return await CreateOrRecoverAccount(login.SuccessValue, createGameAccountIfNotFound, ticket).OnCompletingThread();
        return ChannelLoginFailure(login, authMethod);
    }

    /// <summary>
    /// Turns a channel's failure into a login failure. Only a canceled login hands back the
    /// channel's credentials, and only the last case keeps the channel's error as the inner one. A
    /// missing error value matches no named case and so reads as ChannelFailedLogin.
    /// </summary>
    private static LoginResult ChannelLoginFailure(Result<LoginCredentials, Impl.LoginChannelErrorInfo> login, AuthenticationMethod authMethod)
    {
        var name = authMethod.ToString();
        var error = login.ErrorValue;
        return error?.LoginChannelFailure switch
        {
            Impl.LoginChannelFailure.Canceled => Failure(LoginError.SecuringCanceledLogin, error.LoginCredentials, $"login {name} canceled login"),
            Impl.LoginChannelFailure.NotSupported => Failure(LoginError.ChannelNotSupported, null, $"login {name} not supported"),
            _ => Failure(LoginError.ChannelFailedLogin, null, $"login {name} failed to login", login.ErrorInfo),
        };
    }
}
