/*
 * Wraps one callback object and passes each prompt on to it with the same arguments, returning its
 * tasks unchanged. AuthenticationFlowSettings.Builder creates it when the object given is not
 * already an AuthenticationFlowCallbacksBase.
 */
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>Lets an object of the older callback type serve where the settings need <see cref="AuthenticationFlowCallbacksBase"/>.</summary>
public class AuthenticationFlowCallbacksUpgrade : AuthenticationFlowCallbacksBase
{
    private readonly AuthenticationFlowCallbacks old;

    public AuthenticationFlowCallbacksUpgrade(AuthenticationFlowCallbacks old)
    {
        // Not checked for null here; the builder checks its argument before wrapping it.
        this.old = old;
    }

    public override void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow) => old.OnPromptUserAccountLogin(loginFlow);

    public override Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo) =>
        old.OnHandleSecurityChallenge(identifier, securityChallengeInfo);

    public override void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow) => old.OnPromptAuthCode(authCodeFlow);

    public override void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow) => old.OnPromptEmailChange(loginFlow);

    /// <summary>
    /// Must be forwarded although the base has a default: without this override the answer would be
    /// confirmed with a null opt-in, whatever the wrapped object decides.
    /// </summary>
    public override Task<ConfirmCreateResult> OnConfirmCreateAccount(string? emailAddress, bool displayOptIn) =>
        old.OnConfirmCreateAccount(emailAddress, displayOptIn);

    public override Task OnVerificationLinkSent(string? emailAddress) => old.OnVerificationLinkSent(emailAddress);
}
