/*
 * Turns credentials into a signed-in account by recovering the one they belong to or, if allowed,
 * creating one. CreateOrRecoverAccount asks the service whether a user account exists and picks
 * either RecoverExistingAccount or a creation wrapped in CreateOrAttachEmail, which has the player
 * confirm a new address first. RecoverExistingAccount loops: an unverified address is first
 * exchanged for code credentials by ProveAddress, and a security challenge adds a proof, each
 * followed by another pass. The ticket goes along to each step that can change the session and is
 * tested after the waits on the player.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using AttachResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Core.Util.Either<Wevra.Authentication.AttachConflict, Wevra.Authentication.LoginErrorInfo>>;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// Recovering the account of some credentials, or creating one after the player confirmed a new e-mail address.
public partial class AuthenticationFlow
{
    internal async Task<LoginResult> CreateOrRecoverAccount(LoginCredentials loginCredentials, bool createGameAccountIfNotFound, FlowTicket? ticket = null)
    {
        ticket ??= NewTicket();
        Log.Trace("CreateOrRecoverAccount loginCredentials={0} createGameAccountIfNotFound={1}", loginCredentials, createGameAccountIfNotFound);
        // Without permission to create, the existence lookup is skipped: recovery is tried
        // directly, and a missing account comes back as its failure.
        if (!createGameAccountIfNotFound) return await RecoverExistingAccount(loginCredentials, null, false, ticket).OnCompletingThread();
        var exists = await identityService.UserAccountExists(loginCredentials).OnCompletingThread();
        if (!exists.IsSuccessful)
        {
            return exists.ErrorValue.Category switch
            {
                IdentityServiceErrorCategory.NoConnection =>
                    Failure(LoginError.NoConnection, loginCredentials, "User account exists failed - no Internet connection.", exists.ErrorInfo),
                IdentityServiceErrorCategory.InvalidEmailAddress =>
                    Failure(LoginError.InvalidEmailAddress, loginCredentials, "User account exists failed - invalid email address", exists.ErrorInfo),
                _ => Failure(LoginError.Unknown, loginCredentials, "User account exists failed.", exists.ErrorInfo),
            };
        }

        if (exists.SuccessValue)
        {
            tracking.FlowStep(loginCredentials.Type, TrackFlowState.AccountRecovery, TrackPromptAction.View);
            // Still passes true although the account was just found: should the recovery itself
            // answer NotFound, it creates the account and does not fail.
            return await RecoverExistingAccount(loginCredentials, null, true, ticket).OnCompletingThread();
        }

        Log.Info("failed to recover account, creating new with attached credentials");
        var outcome = await CreateOrAttachEmail(loginCredentials, async () =>
        {
            // Runs only once CreateOrAttachEmail lets it, for a new e-mail address after the
            // player's confirmation. It shares the outer ticket, so a logout during that
            // confirmation also counts for the creation.
            var created = await CreateNewAccount(loginCredentials, null, ticket).OnCompletingThread();
            return created.IsSuccessful ? AttachResult.Success(created.SuccessValue) : AttachFailure(LoginError.Unknown, loginCredentials);
        }, ticket).OnCompletingThread();
        // Tested before the outcome is read, so a logout or closed prompt is reported with its own
        // reason. Other failures, a declined confirmation among them, come back as Unknown with
        // the credentials attached.
        if (Overtaken(ticket, out var dropped)) return dropped;
        return outcome.IsSuccessful ? LoginResult.Success(outcome.SuccessValue) : Failure(LoginError.Unknown, loginCredentials);
    }

    internal async Task<LoginResult> RecoverExistingAccount(LoginCredentials loginCredentials, SecurityLoginCredentials? securityLoginCredentials,
        bool createGameAccountIfNotFound, FlowTicket? ticket = null)
    {
        ticket ??= NewTicket();
        // Each pass works with the current values of loginCredentials, securityLoginCredentials
        // and createGameAccountIfNotFound, which the branches ending in continue have changed.
        while (true)
        {
            Log.Trace("RecoverExistingAccount loginCredentials={0} securityLoginCredentials={1} createGameAccountIfNotFound={2}", loginCredentials,
                securityLoginCredentials, createGameAccountIfNotFound);
            // Read again on each pass, since proving an address replaces the credentials and their
            // type. The tracking below then reports the type that is really sent to Recover.
            var type = loginCredentials.Type;
            if (type == AuthenticationMethod.WevraEmailUnverified)
            {
                var proved = await ProveAddress(loginCredentials, trackAs: type).OnCompletingThread();
                if (Overtaken(ticket, out var overtaken)) return overtaken;
                // The failure leaves through Proof's implicit conversion to LoginResult, which has
                // a value only when the proof failed.
                if (!proved.IsSuccessful) return proved;
                loginCredentials = proved.Credentials!;
                continue;
            }

            tracking.FlowStep(type, TrackFlowState.AccountRecovery, TrackPromptAction.Submit);
            var recovered = await identityService.Recover(loginCredentials, settings.Locale, null, AuthenticationFlowUtils.GetAdvertisementIdentitifers(),
                securityLoginCredentials, settings.CustomAttributes).OnCompletingThread();
            if (recovered.IsSuccessful && AccountDetails.From(recovered.SuccessValue, null) is { } account)
            {
                // Keeps an account that arrives after a logout, or after its prompt closed, from
                // being saved as the current session.
                if (Overtaken(ticket, out var dropped)) return dropped;
                Log.Info("account recovered: {0}", account);
                tracking.FlowStep(type, TrackFlowState.AccountRecovery, TrackPromptAction.Success);
                SaveAndSetSession(account);
                return LoginResult.Success(account);
            }

            // A successful answer that yields no account details is treated as Unknown without an
            // inner error; ErrorValue and ErrorInfo are read only from an unsuccessful result.
            var category = recovered.IsSuccessful ? IdentityServiceErrorCategory.Unknown : recovered.ErrorValue.Category;
            var inner = recovered.IsSuccessful ? null : recovered.ErrorInfo;
            switch (category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    var resolved = await ResolveSecurityChallenge(ParseChallenge(recovered.ErrorValue), null).OnCompletingThread();
                    if (Overtaken(ticket, out var overtaken)) return overtaken;
                    if (!resolved.IsSuccessful) return LoginResult.Error(resolved.ErrorInfo);
                    tracking.FlowStep(type, TrackFlowState.AccountRecovery, TrackPromptAction.Cancel);
                    // Kept for the next pass, which sends the same login credentials together with
                    // this proof.
                    securityLoginCredentials = resolved.SuccessValue;
                    // After a resolved challenge the retried recovery never creates.
                    createGameAccountIfNotFound = false;
                    continue;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    return Failure(LoginError.NoConnection, loginCredentials, "Error while attempting to recover the account - no Internet connection.", inner);
                case IdentityServiceErrorCategory.InvalidEmailAddress:
                    return Failure(LoginError.InvalidEmailAddress, loginCredentials, "Recover account failed - invalid email address", inner);
                // The guard makes the flag decide. With true, NotFound leads to a creation with
                // the same credentials; with false, it drops to the default branch and fails as
                // Unknown. So if the first pass meets a challenge and the second gets NotFound,
                // nothing is created, even if the caller passed true.
                case IdentityServiceErrorCategory.NotFound when createGameAccountIfNotFound:
                    return await CreateNewAccount(loginCredentials, securityLoginCredentials, ticket).OnCompletingThread();
                default:
                    Log.Info("failed to recover account");
                    tracking.FlowStep(type, TrackFlowState.AccountRecovery, TrackPromptAction.Fail, category.ToString());
                    return Failure(LoginError.Unknown, loginCredentials, "Error while attempting to recover the account.", inner);
            }
        }
    }

    /// <summary>
    /// Proves an address without a code by mailing one (context Recover) and running the code loop; the accepted code
    /// credentials come back. Tracked as a recovery step when <paramref name="trackAs"/> is given.
    /// </summary>
    private async Task<Proof> ProveAddress(LoginCredentials loginCredentials, AuthenticationMethod? trackAs)
    {
        // There is no ticket in this method, so the caller has to test its own before using the
        // outcome, as RecoverExistingAccount does.
        var request = await identityService.RequestAuthCode(loginCredentials, settings.Locale, AuthContext.Recover).OnCompletingThread();
        if (!request.IsSuccessful)
        {
            var message = "Failed Server response on Account Verification Request: " + request.ErrorValue.Message;
            if (trackAs is { } failedType) tracking.FlowStep(failedType, TrackFlowState.AccountRecovery, TrackPromptAction.Fail, message);
            return new Proof(Failure(LoginError.RequestAuthCodeError, loginCredentials, message));
        }

        // The loop below can only take a code, so any other method the service picks, such as
        // Link, ends as InvalidVerificationMethod before the player is prompted.
        if (request.SuccessValue != VerificationMethod.Code)
        {
            var message = $"Verification method not implemented yet: {request.SuccessValue}";
            if (trackAs is { } failedType) tracking.FlowStep(failedType, TrackFlowState.AccountRecovery, TrackPromptAction.Fail, message);
            return new Proof(Failure(LoginError.InvalidVerificationMethod, loginCredentials, message));
        }

        // A null from the loop means that no code was accepted, and it is reported as a canceled
        // login. A missing identifier is shown as an empty address.
        var accepted = await PromptAuthCodeLoop(loginCredentials.Identifier ?? string.Empty, AuthContext.Recover).OnCompletingThread();
        return accepted is null
            ? new Proof(Failure(LoginError.SecuringCanceledLogin, loginCredentials, CanceledAuthCode))
            : new Proof(accepted);
    }

    /// <summary>
    /// Runs the given create or attach function, for some e-mail logins only after the player has
    /// confirmed. The function is called at most once, and not at all if the player declines or the
    /// operation is overtaken. Needs settings.AuthFlowCallbacks when a confirmation is due.
    /// </summary>
    internal async Task<AttachResult> CreateOrAttachEmail(LoginCredentials loginCredentials, Func<Task<AttachResult>> createOrAttachEmailFunc,
        FlowTicket? ticket = null)
    {
        ticket ??= NewTicket();
        var type = loginCredentials.Type;
        // No confirmation is asked for if the current account already has a user account, or if
        // the credentials are not of an e-mail type.
        if (_accountDetails?.UserAccount is not null || !IsEmailMethod(type)) return await createOrAttachEmailFunc().OnCompletingThread();
        // Asking for consent is the default. The messaging service can turn it off only if there
        // is a current account and its lookup succeeds; a failed lookup leaves it on.
        var askConsent = true;
        if (_accountDetails is not null)
        {
            var consent = await messagingService.ShouldShowConsentPrompt(loginCredentials.Identifier, null).OnCompletingThread();
            if (consent.IsSuccessful) askConsent = consent.SuccessValue.ShowConsent;
        }

        var asked = askConsent ? "optin_requested" : "na";
        tracking.FlowStep(type, TrackFlowState.CreateConfirm, TrackPromptAction.View, asked);
        var confirm = await settings.AuthFlowCallbacks!.OnConfirmCreateAccount(loginCredentials.Identifier, askConsent).OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return ToAttach(dropped);
        // A null answer from the game counts as a refusal, just like Confirmed being false.
        if (confirm is not { Confirmed: true })
        {
            tracking.FlowStep(type, TrackFlowState.CreateConfirm, TrackPromptAction.Cancel, asked);
            return AttachFailure(LoginError.SecuringCanceledLogin, loginCredentials);
        }

        // An opt-in value is used only if the question was shown. If askConsent is false and the
        // game still returns true, optIn becomes null and is tracked as "na", not "optin".
        var optIn = askConsent ? confirm.OptIn : null;
        var decision = optIn switch { null => "na", true => "optin", false => "optout" };
        tracking.FlowStep(type, TrackFlowState.CreateConfirm, TrackPromptAction.Submit, decision);
        var outcome = await createOrAttachEmailFunc().OnCompletingThread();
        if (outcome.IsSuccessful)
        {
            tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Success, decision);
            // Only after success, so no contact is saved for an account that was not made. A null
            // optIn is passed on too, for a player who was not asked or gave no choice.
            SaveEmailContactInBackground(loginCredentials.Identifier, optIn);
        }
        else
        {
            // Names the failure for tracking only: a conflict by a fixed word, other failures by
            // their LoginError. The outcome itself goes back to the caller.
            var failure = outcome.ErrorValue.Match(_ => "AttachConflict", info => info.LoginError.ToString());
            tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Fail, failure);
        }

        return outcome.ResetErrorCheck();
    }

    /// <summary>
    /// Not awaited, so a slow or failed save neither delays nor changes the login; the continuation
    /// only logs an error answer or an exception. A canceled save matches neither test and leaves
    /// no log entry. TaskScheduler.Default keeps the continuation off whatever scheduler the caller
    /// is running on.
    /// </summary>
    private void SaveEmailContactInBackground(string? emailAddress, bool? optIn) =>
        messagingService.SaveEmailContact(emailAddress, settings.Locale, optIn, null).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !t.Result.IsSuccessful) Log.Error("Save Email Contact Failed - {0}", t.Result.ErrorValue.ToString());
            else if (t.IsFaulted) Log.Error(t.Exception, "Save Email Contact Failed - {0}", "faulted");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The outcome of proving an address: the accepted code credentials, or the failure to answer.</summary>
    private sealed class Proof
    {
        public Proof(LoginCredentials credentials)
        {
            Credentials = credentials;
        }

        public Proof(LoginResult failure)
        {
            FailureResult = failure;
        }

        public LoginCredentials? Credentials { get; }

        public LoginResult? FailureResult { get; }

        /// <summary>
        /// Each constructor fills one property and leaves the other null, so the credentials alone
        /// tell success from failure.
        /// </summary>
        public bool IsSuccessful => Credentials is not null;

        /// <summary>
        /// Meant for failed proofs only: on a successful one FailureResult is null and so is the
        /// converted value. Test IsSuccessful before relying on the conversion.
        /// </summary>
        public static implicit operator LoginResult(Proof proof) => proof.FailureResult!;
    }
}
