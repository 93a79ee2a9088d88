/*
 * Changes the e-mail of the account in _accountDetails, verifies it, replaces the account by an
 * impersonated one, or ends the session. UpdateEmail and VerifyAccount take a ticket before their
 * first request and test it after each await, so an outcome that arrives after a logout is dropped
 * instead of applied. Logout triggers this by raising logoutCount before it awaits the channels.
 * The code prompts that both flows rely on, and the saving of a confirmed address, belong to the
 * class's auth-code methods.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;
using VerifyResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.VerifyErrorInfo>;

namespace Wevra.Authentication;

// The e-mail change, verification, impersonation and logout of the current account.
public partial class AuthenticationFlow
{
    public override Task<AttachResult> UpdateEmail()
    {
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Task.FromResult(AttachFailure(LoginError.Preconditions, null, checks.ErrorMessage));
        // Taken when the prompt opens, not when credentials arrive, so a logout in between shows:
        // opened at 3, a logout makes it 4 and the numbers differ.
        var logouts = logoutCount;
        // Declared before it is constructed because the callback handed to the constructor
        // captures it; the callback must not run until the assignment is done.
        Impl.WevraAccountLoginFlow? subFlow = null;
        subFlow = new Impl.WevraAccountLoginFlow(AuthenticationMethod.WevraEmailUnverified, tracking, true,
            credentials => EndingOnLogout(subFlow!, logouts, UpdateEmail(credentials)));
        settings.AuthFlowCallbacks?.OnPromptEmailChange(subFlow);
        return subFlow.CompletionTask;
    }

    internal async Task<AttachResult> UpdateEmail(LoginCredentials? loginCredentials)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(loginCredentials, "loginCredentials");
        checks.NotNull(_accountDetails, "_accountDetails");
        if (!checks.IsSuccessful) return AttachFailure(LoginError.Preconditions, null, checks.ErrorMessage);
        var ticket = NewTicket();
        // This request only starts the change. The local account is updated in ConfirmEmailCode,
        // after the player has entered the code.
        var update = await identityService.UpdateEmail(loginCredentials, _accountDetails!.InstallCredentials).OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
        if (!update.IsSuccessful)
        {
            return update.ErrorValue.Category == IdentityServiceErrorCategory.AccountAlreadyExists
                ? AttachFailure(LoginError.AuthMethodAlreadyAttached, null)
                : AttachFailure(LoginError.Unknown, null);
        }

        // Passing the ticket makes the prompt count logouts from before the update request, not
        // from the moment it opens.
        var confirmed = await PromptConfirmAuthCodeLoop(loginCredentials!.Identifier ?? string.Empty, ticket).OnCompletingThread();
        if (Overtaken(ticket, out dropped)) return ToAttach(dropped);
        // A null answer means the prompt was canceled. The account is read anew here, since
        // ConfirmEmailCode has saved an updated one by now.
        return confirmed is null
            ? AttachFailure(LoginError.SecuringCanceledLogin, loginCredentials, CanceledAuthCode)
            : AttachResult.Success(_accountDetails!);
    }

    public override async Task<VerifyResult> VerifyAccount()
    {
        var checks = new MultiPreconditions();
        // The null-conditional chain lets the three checks run even with no account, and the !
        // operators below rely on them having passed.
        checks.NotNull(_accountDetails, "_accountDetails");
        checks.NotNull(_accountDetails?.UserAccount, "UserAccount");
        checks.NotNull(_accountDetails?.UserAccount?.Email, "User Email");
        if (!checks.IsSuccessful) return VerifyResult.Error(new VerifyErrorInfo(VerifyError.Preconditions));
        var email = _accountDetails!.UserAccount!.Email!;
        // An address that is already verified is an error, not a success, so callers must expect
        // AlreadyVerified as a normal answer.
        if (email.Verified) return VerifyResult.Error(new VerifyErrorInfo(VerifyError.AlreadyVerified));
        var ticket = NewTicket();
        tracking.FlowStep(TrackWisAccount.UserAccount, TrackFlowState.Verify, TrackPromptAction.Submit);
        var credentials = new LoginCredentials(AuthenticationMethod.WevraEmailAuthCode, email.Id, null);
        var request = await identityService.RequestAuthCode(credentials, settings.Locale, AuthContext.Verify).OnCompletingThread();
        if (OvertakenBy(ticket) is { } overtaken) return VerifyDropped(overtaken);
        if (!request.IsSuccessful)
        {
            var message = request.ErrorValue.Message;
            tracking.FlowStep(TrackWisAccount.UserAccount, TrackFlowState.Verify, TrackPromptAction.Fail, message);
            return VerifyResult.Error(new VerifyErrorInfo(VerifyError.ServiceError, message));
        }

        var method = request.SuccessValue;
        tracking.FlowStep(TrackWisAccount.UserAccount, TrackFlowState.Verify, TrackPromptAction.Success, method.ToString());
        // The service, not the caller, decides between link and code.
        switch (method)
        {
            case VerificationMethod.Link:
                tracking.EmailLink(TrackEmailLinkReason.ManualVerification, TrackPromptAction.View);
                // Success on this branch means the game's callback has completed; the account is
                // returned as it stands, with no refresh.
                await settings.AuthFlowCallbacks!.OnVerificationLinkSent(email.Id).OnCompletingThread();
                if (OvertakenBy(ticket) is { } afterLink) return VerifyDropped(afterLink);
                tracking.EmailLink(TrackEmailLinkReason.ManualVerification, TrackPromptAction.Success);
                return VerifyResult.Success(_accountDetails!);
            case VerificationMethod.Code:
            {
                // The accepted code is used twice: SubmitAuthCode tests it inside the prompt, then
                // RefreshToken receives it as proof and returns the refreshed account.
                var accepted = await PromptAuthCodeLoop(email.Id ?? string.Empty, AuthContext.Verify).OnCompletingThread();
                if (OvertakenBy(ticket) is { } afterCode) return VerifyDropped(afterCode);
                // A canceled prompt and a failed refresh both give ServiceError; only the refresh
                // can add a message.
                if (accepted is null) return VerifyResult.Error(new VerifyErrorInfo(VerifyError.ServiceError));
                var proof = new SecurityLoginCredentials(SecurityLoginType.WevraEmailAuth, email.Id, accepted.Secret);
                var refreshed = await RefreshToken(_accountDetails!, proof, ticket).OnCompletingThread();
                if (OvertakenBy(ticket) is { } afterRefresh) return VerifyDropped(afterRefresh);
                return refreshed.IsSuccessful
                    ? VerifyResult.Success(refreshed.SuccessValue)
                    : VerifyResult.Error(new VerifyErrorInfo(VerifyError.ServiceError, refreshed.ErrorInfo?.ToString()));
            }
            default:
                return VerifyResult.Error(new VerifyErrorInfo(VerifyError.Unknown, "Unknown verification method"));
        }
    }

    /// <summary>
    /// Turns an overtaken run into a Preconditions error that carries the reason, without touching
    /// the account or the session.
    /// </summary>
    private static VerifyResult VerifyDropped(string reason)
    {
        Log.Info("dropping the outcome of an overtaken operation: {0}", reason);
        return VerifyResult.Error(new VerifyErrorInfo(VerifyError.Preconditions, reason));
    }

    public override Task<Result<AccountDetails, ImpersonateError>> Impersonate(AccountImpersonated? impersonated)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(impersonated, "impersonated");
        checks.False(Unusable, "isDisposed");
        var account = checks.IsSuccessful ? AccountDetails.From(impersonated) : null;
        // One exit serves failed checks and an impersonated account from which no details can be
        // built.
        if (account is null) return Task.FromResult(Result<AccountDetails, ImpersonateError>.Error(ImpersonateError.Preconditions, checks.ErrorMessage));
        // While this is set, both public Attach methods refuse with Impersonating; Logout clears
        // it.
        impersonating = true;
        _accountDetails = account;
        // Neither stored nor tracked: the impersonated account lives only in this session.
        serviceClient.SetSession(AuthenticationFlowUtils.ToUserSession(account));
        return Task.FromResult(Result<AccountDetails, ImpersonateError>.Success(account));
    }

    public override async Task<Result<LogoutError>> Logout()
    {
        var checks = NotDisposed();
        if (!checks.IsSuccessful) return Result<LogoutError>.Error(LogoutError.Preconditions, checks.ErrorMessage);
        // Held in a local so that the records deleted after the wait are those of the account the
        // logout began with.
        var current = _accountDetails;
        if (current is null) return Result<LogoutError>.Error(LogoutError.NotLoggedIn);
        // Every operation begun before this point is overtaken: none may sign the player back in.
        logoutCount++;
        var user = current.UserAccount;
        var logouts = new List<Task>();
        foreach (var channel in loginChannels)
        {
            var method = channel.AuthenticationMethod;
            // E-mail and Facebook channels are signed out only if the account carries that login;
            // other channels are signed out regardless. An account with just an e-mail thus calls
            // the e-mail and Apple channels, if configured, but not Facebook.
            var signedIn = IsEmailMethod(method) ? user?.Email is not null
                : method == AuthenticationMethod.Facebook ? user?.Facebook is not null
                : true;
            if (signedIn) logouts.Add(channel.Logout());
        }

        // A faulted or canceled channel logout ends the logout the same way, before anything is removed.
        await Task.WhenAll(logouts).OnCompletingThread();
        // Reached only when every called channel logout succeeded. After a failure the account and
        // session remain, so Logout can be called again, though logoutCount stays raised.
        DeleteRecords(current);
        serviceClient.SetSession(null);
        impersonating = false;
        _accountDetails = null;
        return Result<LogoutError>.Success();
    }
}
