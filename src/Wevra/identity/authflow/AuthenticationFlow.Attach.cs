/*
 * Links a further login to the signed-in account. An e-mail prompt, an SSO token or a login
 * channel supplies the credentials, and these routes meet in the private Attach. Its loop sends
 * them to the service, repeats the call with proof after a solved security challenge, and saves
 * the account on success. Errors come back as an AttachConflict when the login belongs to another
 * player, otherwise as a LoginErrorInfo. A FlowTicket travels along the whole route, so an answer
 * that arrives after a logout or after the e-mail prompt has closed is dropped.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;

namespace Wevra.Authentication;

// Attaching a further login to the current account.
public partial class AuthenticationFlow
{
    public override Task<AttachResult> Attach(AuthenticationMethod authMethod)
    {
        // Tested before the other conditions, so an impersonated session gets Impersonating and
        // not the general Preconditions error.
        if (impersonating) return Task.FromResult(AttachFailure(LoginError.Impersonating, null));
        var checks = new MultiPreconditions();
        checks.False(Unusable, "isDisposed");
        checks.NotNull(_accountDetails, "_accountDetails");
        if (!checks.IsSuccessful) return Task.FromResult(AttachFailure(LoginError.Preconditions, null, checks.ErrorMessage));
        if (IsEmailMethod(authMethod))
        {
            var logouts = logoutCount;
            Impl.WevraAccountLoginFlow? subFlow = null;
            // Each submission gets a ticket made of the logout count from the prompt's opening and
            // a live test for its closing; either event makes the submission overtaken.
            subFlow = new Impl.WevraAccountLoginFlow(authMethod, tracking, false,
                credentials => EndingOnLogout(subFlow!, logouts, AttachEmail(credentials, new FlowTicket(logouts, () => subFlow!.IsClosed))));
            settings.AuthFlowCallbacks?.OnPromptUserAccountLogin(subFlow);
            return subFlow.CompletionTask;
        }

        if (authMethod == AuthenticationMethod.WevraSso)
        {
            // The pattern matches only when both the stored entry and its token are non-null;
            // otherwise the answer is NoLoginAvailable.
            return ssoTokenStore.Get() is { SsoToken: { } token } ? Attach(token) : Task.FromResult(AttachFailure(LoginError.NoLoginAvailable, null));
        }

        // E-mail and SSO have been dealt with above, so only the remaining methods need a
        // configured channel.
        return ChannelFor(authMethod) is { } channel
            ? AttachWithChannel(channel, authMethod)
            : Task.FromResult(AttachFailure(LoginError.ChannelNotConfigured, null));
    }

    public override Task<AttachResult> Attach(SsoToken? ssoToken)
    {
        if (impersonating) return Task.FromResult(AttachFailure(LoginError.Impersonating, null));
        Log.Trace("Attaching user account via sso token");
        var checks = new MultiPreconditions();
        checks.NotNull(_accountDetails, "_accountDetails");
        checks.NotNull(ssoToken, "ssoToken");
        checks.False(Unusable, "isDisposed");
        if (!checks.IsSuccessful) return Task.FromResult(AttachFailure(LoginError.Preconditions, null, checks.ErrorMessage));
        return Attach(new LoginCredentials(AuthenticationMethod.WevraSso, null, ssoToken!.Token), null, NewTicket());
    }

    private async Task<AttachResult> AttachWithChannel(Impl.LoginChannelBase channel, AuthenticationMethod authMethod)
    {
        // Taken before the channel's login, because the player may log out while that login is
        // still waiting.
        var ticket = NewTicket();
        var login = await channel.Login().OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
        if (login.IsSuccessful) return await Attach(login.SuccessValue, null, ticket).OnCompletingThread();
        return ToAttach(ChannelLoginFailure(login, authMethod));
    }

    /// <summary>
    /// Chooses the route by whether the address already has an account. An unknown address goes to
    /// CreateOrAttachEmail; a known one must be proved, and then the credentials returned by the
    /// proof are attached, not those the player submitted.
    /// </summary>
    private async Task<AttachResult> AttachEmail(LoginCredentials credentials, FlowTicket ticket)
    {
        var exists = await identityService.UserAccountExists(credentials).OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
        if (!exists.IsSuccessful)
        {
            // Connection and address errors keep their own value; every other category becomes
            // SecuringCanceledLogin.
            return exists.ErrorValue.Category switch
            {
                IdentityServiceErrorCategory.NoConnection => AttachFailure(LoginError.NoConnection, credentials),
                IdentityServiceErrorCategory.InvalidEmailAddress => AttachFailure(LoginError.InvalidEmailAddress, credentials),
                _ => AttachFailure(LoginError.SecuringCanceledLogin, credentials),
            };
        }

        if (!exists.SuccessValue) return await CreateOrAttachEmail(credentials, () => Attach(credentials, null, ticket), ticket).OnCompletingThread();
        // The address belongs to an account: the player proves it with a mailed code first.
        var proved = await ProveAddress(credentials, trackAs: null).OnCompletingThread();
        if (Overtaken(ticket, out dropped)) return ToAttach(dropped);
        if (proved.IsSuccessful) return await Attach(proved.Credentials!, null, ticket).OnCompletingThread();
        var failure = proved.FailureResult!;
        // A canceled proof is passed on without a message. The other branch reads ErrorInfo, so a
        // failure of another kind must carry one.
        return failure.ErrorValue.LoginError == LoginError.SecuringCanceledLogin
            ? AttachFailure(LoginError.SecuringCanceledLogin, credentials)
            : AttachFailure(failure.ErrorValue.LoginError, credentials, failure.ErrorInfo!.Message);
    }

    /// <summary>The attach call proper; the failures that leave a social login refused sign its channel out again.</summary>
    private async Task<AttachResult> Attach(LoginCredentials loginCredentials, SecurityLoginCredentials? securityLoginCredentials, FlowTicket ticket)
    {
        // Only a solved security challenge starts another round. A call begun with null proof
        // sends null first, receives SecurityChallenge, stores the resolved proof in the parameter
        // and sends it in round two. All other outcomes return.
        while (true)
        {
            if (Overtaken(ticket, out var overtaken)) return ToAttach(overtaken);
            // Read again in each round, since a challenge may have kept the player busy while the
            // account changed.
            var current = _accountDetails;
            var attached = await identityService.Attach(current?.InstallCredentials, loginCredentials, settings.Locale, null, securityLoginCredentials,
                settings.CustomAttributes).OnCompletingThread();
            var channel = ChannelFor(loginCredentials.Type);
            // A successful answer from which no account can be built falls through with a null
            // error and ends in the default case as Unknown.
            if (attached.IsSuccessful && AccountDetails.From(attached.SuccessValue, current) is { } account)
            {
                // Must come before the save; otherwise a late answer would restore the session
                // after a logout.
                if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
                Log.Info("account secured: {0}", account);
                SaveAndSetSession(account);
                // The account is already saved here, so a verification that fails below reports an
                // error while the attached login stays in the saved account. Only an unverified
                // e-mail goes on to verification.
                if (loginCredentials.Type != AuthenticationMethod.WevraEmailUnverified) return AttachResult.Success(account);
                switch (attached.SuccessValue!.VerificationMethod)
                {
                    case VerificationMethod.Code:
                    {
                        var verified = await VerifyByCode(loginCredentials.Identifier, ticket).OnCompletingThread();
                        if (verified.IsSuccessful) return AttachResult.Success(verified.SuccessValue);
                        // An overtaken verification is returned as it is; only a genuine failure
                        // goes on to sign the channel out.
                        if (OvertakenBy(ticket) is not null) return ToAttach(verified);
                        return await AuthenticationFlowUtils.EnsureChannelLogoutOnFailure(Task.FromResult(AttachFailure(LoginError.Unknown, null,
                            "Error while refreshing token to validate the account.", verified.ErrorInfo)), channel).OnCompletingThread();
                    }
                    case VerificationMethod.Link:
                        return ToAttach(await VerifyByLink(loginCredentials.Identifier, account, ticket).OnCompletingThread());
                    default:
                        return AttachResult.Success(account);
                }
            }

            var error = attached.IsSuccessful ? null : attached.ErrorValue;
            var inner = attached.IsSuccessful ? null : attached.ErrorInfo;
            AttachResult failure;
            switch (error?.Category)
            {
                // Conflicts return directly and skip the channel logout at the end of the loop, so
                // the login remains signed in while the game decides what to do with the conflict.
                case IdentityServiceErrorCategory.ExtLoginAttachedToDifferentAccount:
                {
                    var other = ConflictingPlayer(error);
                    Log.Info("Attach failed due to conflicting game state for player ID: {0}", other);
                    return Conflict(loginCredentials, other);
                }
                case IdentityServiceErrorCategory.LoginAttachedToDifferentUserAccount:
                    return Conflict(loginCredentials, ConflictingPlayer(error));
                case IdentityServiceErrorCategory.AuthMethodAlreadyAttached:
                    // The login may already be bound to this very account. Info looks up its
                    // owner, and equal user account ids turn the error into a success with the
                    // current account; a different owner or a failed lookup keeps the failure.
                    if (current?.UserAccount is { } ours)
                    {
                        var info = await identityService.Info(loginCredentials, settings.CustomAttributes).OnCompletingThread();
                        if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
                        if (info.IsSuccessful && info.SuccessValue?.UserAccount is { } owner && owner.Id.Equals(ours.Id)) return AttachResult.Success(current);
                    }

                    failure = AttachFailure(LoginError.AuthMethodAlreadyAttached, loginCredentials, "Login already bound to account under different snuid");
                    break;
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    // The ticket test at the top of the loop covers a logout during this wait,
                    // before the proof is sent.
                    var resolved = await ResolveSecurityChallenge(ParseChallenge(error), null).OnCompletingThread();
                    if (resolved.IsSuccessful)
                    {
                        securityLoginCredentials = resolved.SuccessValue;
                        continue;
                    }

                    failure = AttachResult.Error(Either<AttachConflict, LoginErrorInfo>.Right(resolved.ErrorValue), ChallengeFailed, resolved.ErrorInfo);
                    break;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    failure = AttachFailure(LoginError.NoConnection, loginCredentials, "Attach failed - no Internet connection", inner);
                    break;
                default:
                    failure = AttachFailure(LoginError.Unknown, loginCredentials, null, inner);
                    break;
            }

            return await AuthenticationFlowUtils.EnsureChannelLogoutOnFailure(Task.FromResult(failure), channel).OnCompletingThread();
        }
    }

    /// <summary>
    /// Left marks a conflict with its credentials and player id; Right is used for ordinary login
    /// errors.
    /// </summary>
    private static AttachResult Conflict(LoginCredentials credentials, Pid? playerId) =>
        AttachResult.Error(Either<AttachConflict, LoginErrorInfo>.Left(new AttachConflict(credentials, playerId)));

    /// <summary>
    /// Null means the other player is unknown. Empty detail, malformed JSON, details that parse to
    /// null and a default id all give it, so the conflict itself is still reported.
    /// </summary>
    private static Pid? ConflictingPlayer(IdentityServiceError error)
    {
        if (string.IsNullOrEmpty(error.Detail)) return null;
        try
        {
            var details = AttachConflictDetails.Parse(new Core.JsonUtil.JsonReader(error.Detail, 0));
            return details is null || details.RemotePlayerId.Equals(default(Pid)) ? null : details.RemotePlayerId;
        }
        catch (Core.JsonUtil.ParseException)
        {
            return null;
        }
    }
}
