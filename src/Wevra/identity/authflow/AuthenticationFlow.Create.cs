/*
 * Creates a game account on the identity service, with or without login credentials, makes it the
 * current session and, for an unverified e-mail address, goes on to verify that address. Both
 * CreateNewAccount overloads loop: a resolved security challenge sends the same request again with
 * the proof, and other outcomes end the loop. The overload with credentials hands over to
 * VerifyByCode or VerifyByLink once the account is saved, so the account already exists when
 * verification starts. One ticket travels down the whole chain, and Overtaken tests it after the
 * waits, before the session is changed.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Identity;
using LoginResult = Wevra.Core.Util.Result<Wevra.Authentication.AccountDetails, Wevra.Authentication.LoginErrorInfo>;

namespace Wevra.Authentication;

// Account creation: anonymous, with credentials, and the verification of a new e-mail address.
public partial class AuthenticationFlow
{
    private const string ChallengeFailed = "Create account failed because of security challenge";

    /// <summary>
    /// Sends null as the login credentials, so the account is tied to none. LoginNew, the
    /// frictionless route and the other overload end up here when there are no credentials to use.
    /// </summary>
    internal async Task<LoginResult> CreateNewAccount(SecurityLoginCredentials? securityLoginCredentials, FlowTicket? ticket = null)
    {
        // A caller that is already inside an operation has to pass its own ticket. Say it began at
        // logout count 2 and a logout has since made it 3: a ticket made here would hold 3 and
        // pass the check, while the caller's holds 2 and gets the outcome dropped.
        ticket ??= NewTicket();
        while (true)
        {
            tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Create, TrackPromptAction.Submit);
            // An anonymous account always goes out with this locale, whatever the settings say.
            var created = await identityService.Create(null, AuthenticationFlowSettings.DefaultLocale, null,
                AuthenticationFlowUtils.GetAdvertisementIdentitifers(), securityLoginCredentials, settings.CustomAttributes).OnCompletingThread();
            // Success takes both a successful answer and data that AccountDetails.From can turn
            // into an account. When From yields null, control falls through to the failure part
            // below.
            if (created.IsSuccessful && AccountDetails.From(created.SuccessValue, null) is { } account)
            {
                // Has to come before SaveAndSetSession: if a logout happened during the request,
                // saving would set a session again after it. The service has created the account
                // by then; only its local storing is skipped.
                if (Overtaken(ticket, out var dropped)) return dropped;
                Log.Info("account created: {0}", account);
                tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Create, TrackPromptAction.Success);
                SaveAndSetSession(account);
                return LoginResult.Success(account);
            }

            // ErrorValue is read only from an unsuccessful result. A successful answer without
            // usable details counts as Unknown, and the default branch then passes null as its
            // inner error.
            var category = created.IsSuccessful ? IdentityServiceErrorCategory.Unknown : created.ErrorValue.Category;
            switch (category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Create, TrackPromptAction.Cancel);
                    var resolved = await ResolveSecurityChallenge(ParseChallenge(created.ErrorValue), null).OnCompletingThread();
                    if (Overtaken(ticket, out var overtaken)) return overtaken;
                    if (resolved.IsSuccessful)
                    {
                        // The next pass repeats the request with this proof attached. If the
                        // service answers with another challenge, that one is resolved in the same
                        // way and replaces the proof.
                        securityLoginCredentials = resolved.SuccessValue;
                        continue;
                    }

                    tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Create, TrackPromptAction.Fail, resolved.ErrorValue.LoginError.ToString());
                    // The error value and inner error stay those of the challenge; only the
                    // message is replaced, to say that account creation was what failed.
                    return LoginResult.Error(resolved.ErrorValue, ChallengeFailed, resolved.ErrorInfo);
                }
                case IdentityServiceErrorCategory.NoConnection:
                    return Failure(LoginError.NoConnection, null, "Create account failed - no Internet connection.", created.ErrorInfo);
                case IdentityServiceErrorCategory.InvalidEmailAddress:
                    return Failure(LoginError.InvalidEmailAddress, null, "Create account failed - invalid email address.", created.ErrorInfo);
                default:
                    tracking.FlowStep(TrackWisAccount.GameAccount, TrackFlowState.Create, TrackPromptAction.Fail, category.ToString());
                    return Failure(LoginError.Unknown, null, "Create account failed.", created.IsSuccessful ? null : created.ErrorInfo);
            }
        }
    }

    internal async Task<LoginResult> CreateNewAccount(LoginCredentials? loginCredentials, SecurityLoginCredentials? securityLoginCredentials,
        FlowTicket? ticket = null)
    {
        ticket ??= NewTicket();
        // Without credentials this is an anonymous creation, and the ticket goes along so that a
        // logout before this point still counts.
        if (loginCredentials is null) return await CreateNewAccount(securityLoginCredentials, ticket).OnCompletingThread();
        var type = loginCredentials.Type;
        while (true)
        {
            tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Submit);
            var created = await identityService.Create(loginCredentials, settings.Locale, null, AuthenticationFlowUtils.GetAdvertisementIdentitifers(),
                securityLoginCredentials, settings.CustomAttributes).OnCompletingThread();
            if (created.IsSuccessful && AccountDetails.From(created.SuccessValue, null) is { } account)
            {
                if (Overtaken(ticket, out var dropped)) return dropped;
                tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Success);
                Log.Info("secure account created: {0}", account);
                // Saved before any verification, because VerifyByCode reads the current account
                // back from _accountDetails and returns it when the player gives up.
                SaveAndSetSession(account);
                if (type != AuthenticationMethod.WevraEmailUnverified) return LoginResult.Success(account);
                // Reached only for WevraEmailUnverified. The service's answer picks the step: a
                // code is asked for and checked, a link is only announced, and any other value
                // returns the account as it is.
                return created.SuccessValue!.VerificationMethod switch
                {
                    VerificationMethod.Code => await VerifyByCode(loginCredentials.Identifier, ticket).OnCompletingThread(),
                    VerificationMethod.Link => await VerifyByLink(loginCredentials.Identifier, account, ticket).OnCompletingThread(),
                    _ => LoginResult.Success(account),
                };
            }

            var category = created.IsSuccessful ? IdentityServiceErrorCategory.Unknown : created.ErrorValue.Category;
            switch (category)
            {
                case IdentityServiceErrorCategory.SecurityChallenge:
                {
                    tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Cancel);
                    var resolved = await ResolveSecurityChallenge(ParseChallenge(created.ErrorValue), null).OnCompletingThread();
                    if (Overtaken(ticket, out var overtaken)) return overtaken;
                    // Passes the challenge's error on whole, message included, where the anonymous
                    // overload puts its own message on it.
                    if (!resolved.IsSuccessful) return LoginResult.Error(resolved.ErrorInfo);
                    securityLoginCredentials = resolved.SuccessValue;
                    continue;
                }
                case IdentityServiceErrorCategory.NoConnection:
                    tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Fail, category.ToString());
                    return Failure(LoginError.NoConnection, loginCredentials, "Create account failed - no Internet connection.", created.ErrorInfo);
                case IdentityServiceErrorCategory.InvalidEmailAddress:
                    return Failure(LoginError.InvalidEmailAddress, null, "Create account failed - invalid email address.", created.ErrorInfo);
                default:
                    tracking.FlowStep(type, TrackFlowState.Create, TrackPromptAction.Fail, category.ToString());
                    return Failure(LoginError.Unknown, loginCredentials, "Create account failed.", created.IsSuccessful ? null : created.ErrorInfo);
            }
        }
    }

    /// <summary>The code loop for a new address; giving up keeps the account, still unverified.</summary>
    private async Task<LoginResult> VerifyByCode(string? emailAddress, FlowTicket ticket)
    {
        var accepted = await PromptAuthCodeLoop(emailAddress ?? string.Empty, AuthContext.Create).OnCompletingThread();
        // The code prompt can stay open for long, so the ticket is tested before the current
        // account is read; after a logout that account may no longer be the one created here.
        if (Overtaken(ticket, out var dropped)) return dropped;
        var current = _accountDetails!;
        if (accepted is null) return LoginResult.Success(current);
        // The accepted code serves as proof for a token refresh of the existing account. No second
        // account is created, and the result of the refresh becomes the result of the creation.
        var proof = new SecurityLoginCredentials(SecurityLoginType.WevraEmailAuth, accepted.Identifier, accepted.Secret);
        return await RefreshToken(current, proof, ticket).OnCompletingThread();
    }

    /// <summary>
    /// Waits for the game's callback, not for the player to open the link, so success here says
    /// nothing about the address being verified. Needs settings.AuthFlowCallbacks to be set.
    /// </summary>
    private async Task<LoginResult> VerifyByLink(string? emailAddress, AccountDetails account, FlowTicket ticket)
    {
        tracking.EmailLink(TrackEmailLinkReason.OptionalVerification, TrackPromptAction.View);
        await settings.AuthFlowCallbacks!.OnVerificationLinkSent(emailAddress).OnCompletingThread();
        if (Overtaken(ticket, out var dropped)) return dropped;
        tracking.EmailLink(TrackEmailLinkReason.OptionalVerification, TrackPromptAction.Success);
        return LoginResult.Success(account);
    }
}
