/*
 * Proves the player's identity, either by answering a security challenge or by checking codes sent
 * by mail. ResolveSecurityChallenge lets the game choose a method; the e-mail choice requests a
 * code, opens PromptAuthCodeLoop and wraps the accepted code as security credentials. Each prompt
 * is a WevraAccountAuthCodeFlow with one callback to submit and one to resend. SubmitAuthCode
 * merely tests a code, while ConfirmEmailCode applies an address change and saves the account. The
 * prompt tasks yield null on cancellation, which callers must handle.
 */
using Wevra.Authentication.Impl;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using ChallengeResult = Wevra.Core.Util.Result<Wevra.Wdk.Services.Identity.SecurityLoginCredentials, Wevra.Authentication.LoginErrorInfo>;
using CodeResult = Wevra.Core.Util.Result<Wevra.Wdk.Services.Identity.LoginCredentials, Wevra.Authentication.AuthSecretError>;

namespace Wevra.Authentication;

// Security challenges and the auth-code prompts.
public partial class AuthenticationFlow
{
    private const string CanceledAuthCode = "User canceled getting an auth code";

    public virtual async Task<ChallengeResult> ResolveSecurityChallenge(SecurityChallengeInfo? securityChallengeInfo, string? loginEmailIdentifier)
    {
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return ChallengeResult.Error(new LoginErrorInfo(LoginError.Preconditions, null), checks.ErrorMessage);
        tracking.SecurityChallengePrompt(TrackPromptAction.View, null);
        // The callbacks must be set here, because the flow needs the game's answer to continue;
        // the prompts below merely hand over a sub-flow.
        var choice = await settings.AuthFlowCallbacks!.OnHandleSecurityChallenge(loginEmailIdentifier, securityChallengeInfo).OnCompletingThread();
        tracking.SecurityChallengePrompt(TrackPromptAction.Submit, choice);
        // Only EmailAuth can yield a proof. The remaining choices are tracked as failures and
        // return NoLoginAvailable with a message that names the choice.
        switch (choice)
        {
            case SecurityMethodChoice.EmailAuth:
                return await ResolveByEmail(securityChallengeInfo, choice).OnCompletingThread();
            case SecurityMethodChoice.Facebook:
                return NotImplementedChoice(choice, "not implemented", $"Fb security challenge not implemented {choice}.");
            case SecurityMethodChoice.EmailPassword:
                return NotImplementedChoice(choice, "not implemented", $"Password not implemented enum: {choice}.");
            default:
                return NotImplementedChoice(choice, "unknown", $"Unknown SecurityMethodChoice enum: {choice}.");
        }
    }

    private async Task<ChallengeResult> ResolveByEmail(SecurityChallengeInfo? info, SecurityMethodChoice choice)
    {
        // Null if the challenge, its e-mail option or the id is missing; all three are handled as
        // one case.
        var address = info?.EmailAuthId?.Id;
        if (string.IsNullOrEmpty(address))
        {
            // A challenge without an e-mail option cannot be answered by code.
            tracking.SecurityChallengePrompt(TrackPromptAction.Fail, choice, "no email option");
            return ChallengeResult.Error(new LoginErrorInfo(LoginError.NoLoginAvailable, null), "Security challenge offers no email option.");
        }

        var credentials = new LoginCredentials(AuthenticationMethod.WevraEmailAuthCode, address, null);
        var request = await identityService.RequestAuthCode(credentials, settings.Locale, AuthContext.SecurityChallenge).OnCompletingThread();
        string context;
        // Both conditions are needed, since the prompt can only take a typed code. If the service
        // answers Link, the flow skips the prompt and fails with that method named in the context.
        if (request.IsSuccessful && request.SuccessValue == VerificationMethod.Code)
        {
            var accepted = await PromptAuthCodeLoop(address, AuthContext.SecurityChallenge).OnCompletingThread();
            if (accepted is not null)
            {
                tracking.SecurityChallengePrompt(TrackPromptAction.Success, choice);
                // The proof pairs the code with the address named in the challenge, not with an
                // identifier from the prompt.
                return ChallengeResult.Success(new SecurityLoginCredentials(SecurityLoginType.WevraEmailAuth, address, accepted.Secret));
            }

            tracking.SecurityChallengePrompt(TrackPromptAction.Fail, choice);
            // Cancellation and a failed request share the SecuringCanceledLogin value, so only the
            // message tells them apart.
            return ChallengeResult.Error(new LoginErrorInfo(LoginError.SecuringCanceledLogin, credentials), CanceledAuthCode);
        }

        // ErrorValue is read only when the request failed; a missing service message becomes an
        // empty string.
        context = request.IsSuccessful
            ? $"Verification method not supported for security challenge: {request.SuccessValue}"
            : request.ErrorValue.Message ?? string.Empty;
        tracking.SecurityChallengePrompt(TrackPromptAction.Fail, choice, context);
        return ChallengeResult.Error(new LoginErrorInfo(LoginError.SecuringCanceledLogin, credentials), context);
    }

    /// <summary>
    /// The short context goes to tracking and the longer message to the caller, so a refused choice
    /// is recorded in both places.
    /// </summary>
    private ChallengeResult NotImplementedChoice(SecurityMethodChoice choice, string context, string message)
    {
        tracking.SecurityChallengePrompt(TrackPromptAction.Fail, choice, context);
        return ChallengeResult.Error(new LoginErrorInfo(LoginError.NoLoginAvailable, null), message);
    }

    /// <summary>The prompt for a mailed code; yields the accepted code credentials, or null when the game cancels.</summary>
    internal Task<LoginCredentials?> PromptAuthCodeLoop(string emailAddress, AuthContext authContext)
    {
        // No ticket is needed here because SubmitAuthCode changes no account; callers test their
        // own ticket once the prompt has completed.
        var subFlow = new WevraAccountAuthCodeFlow(AuthenticationMethod.WevraEmailUnverified, tracking, emailAddress, authContext,
            credentials => SubmitAuthCode(credentials, authContext),
            () => ResendAuthCode(emailAddress, authContext));
        settings.AuthFlowCallbacks?.OnPromptAuthCode(subFlow);
        return subFlow.CompletionTask;
    }

    /// <summary>The prompt that confirms a new e-mail address with the code mailed to it.</summary>
    internal Task<LoginCredentials?> PromptConfirmAuthCodeLoop(string emailAddress, FlowTicket? ticket = null)
    {
        // Only the logout count is taken from the caller's ticket; this prompt's own IsClosed
        // supplies the other half. If the caller began at count 2 and a logout raises it to 3, a
        // code confirmed afterwards is refused. Without a ticket, counting starts when the prompt
        // opens.
        var logouts = (ticket ?? NewTicket()).LogoutCount;
        WevraAccountAuthCodeFlow? subFlow = null;
        // A code confirmed after the prompt closed, or after a logout, changes no account.
        subFlow = new WevraAccountAuthCodeFlow(AuthenticationMethod.WevraEmailUnverified, tracking, emailAddress, AuthContext.ChangeEmail,
            credentials => ConfirmEmailCode(credentials, new FlowTicket(logouts, () => subFlow!.IsClosed)), () => ResendEmailUpdate(emailAddress));
        settings.AuthFlowCallbacks?.OnPromptAuthCode(subFlow);
        return subFlow.CompletionTask;
    }

    private async Task<CodeResult> SubmitAuthCode(LoginCredentials credentials, AuthContext authContext)
    {
        // The lookup serves as the test: if the service accepts the credentials, the code is good.
        // The returned info is logged and otherwise unused, so the session stays as it was.
        var info = await identityService.Info(credentials, settings.CustomAttributes).OnCompletingThread();
        if (info.IsSuccessful)
        {
            Log.Trace("Successfully used auth token to get account info: {0}", info.SuccessValue);
            return CodeResult.Success(credentials);
        }

        var category = info.ErrorValue.Category;
        if (category is IdentityServiceErrorCategory.AuthMalformed or IdentityServiceErrorCategory.MalformedRequest)
        {
            // A fresh code replaces the malformed one, whatever the request's outcome.
            var again = await identityService.RequestAuthCode(credentials, settings.Locale, authContext).OnCompletingThread();
            again.PreventUncheckedError();
            return CodeResult.Error(AuthSecretError.Expired);
        }

        // Other categories are translated for the prompt without requesting a new code.
        return CodeResult.Error(AuthenticationFlowUtils.ToAuthSecretError(category));
    }

    private async Task<Result<IdentityServiceError>> ResendAuthCode(string emailAddress, AuthContext authContext)
    {
        var credentials = new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, emailAddress, null);
        var request = await identityService.RequestAuthCode(credentials, settings.Locale, authContext).OnCompletingThread();
        // A resend succeeds only if the service again chooses a code, since the open prompt cannot
        // use a link. An answer of Link gives "Wrong Verification method in response: Link".
        if (request.IsSuccessful && request.SuccessValue == VerificationMethod.Code) return Result<IdentityServiceError>.Success();
        var name = request.IsSuccessful ? request.SuccessValue.ToString() : nameof(VerificationMethod.Code);
        var message = $"Wrong Verification method in response: {name}";
        return Result<IdentityServiceError>.Error(new IdentityServiceError(400, IdentityServiceErrorCategory.InvalidAuthToken, message, null), message);
    }

    private async Task<CodeResult> ConfirmEmailCode(LoginCredentials credentials, FlowTicket ticket)
    {
        // Tested before the request so that a closed prompt or an earlier logout sends nothing to
        // the service.
        if (OvertakenBy(ticket) is not null) return CodeResult.Error(AuthSecretError.Cancel);
        var current = _accountDetails;
        var confirmed = await identityService.ConfirmUpdateEmail(credentials, current?.InstallCredentials, settings.CustomAttributes).OnCompletingThread();
        // Tested again because the player may have logged out during the request; without this the
        // save below would bring the session back.
        if (OvertakenBy(ticket) is not null) return CodeResult.Error(AuthSecretError.Cancel);
        if (confirmed.IsSuccessful && AccountDetails.From(confirmed.SuccessValue, current) is { } updated)
        {
            Log.Info("account updated and verified: {0}", updated);
            // Must happen before success is returned, because UpdateEmail reads _accountDetails as
            // soon as the prompt completes.
            SaveAndSetSession(updated);
            Log.Trace("Successfully used auth token to change email: {0}", credentials);
            tracking.EmailEditVerifyAction(TrackPromptAction.Success);
            return CodeResult.Success(credentials);
        }

        // A successful answer from which no account can be built also lands here and counts as
        // Unknown; real errors are translated by category.
        var answer = confirmed.IsSuccessful ? AuthSecretError.Unknown : AuthenticationFlowUtils.ToAuthSecretError(confirmed.ErrorValue.Category);
        tracking.EmailEditVerifyAction(TrackPromptAction.Fail, answer.ToString());
        return CodeResult.Error(answer);
    }

    /// <summary>
    /// Repeats the address change itself, where ResendAuthCode asks for a code. The install
    /// credentials are read at the moment of the resend, not when the prompt opened.
    /// </summary>
    private Task<Result<IdentityServiceError>> ResendEmailUpdate(string emailAddress) =>
        identityService.UpdateEmail(new LoginCredentials(AuthenticationMethod.WevraEmailUnverified, emailAddress, null), _accountDetails?.InstallCredentials);
}
