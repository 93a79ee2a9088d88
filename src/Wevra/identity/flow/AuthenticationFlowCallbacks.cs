using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The prompts the authentication flow asks the game to show; the base of every callback object.</summary>
public abstract class AuthenticationFlowCallbacks
{
    /// <summary>The flow needs an e-mail address to log in or attach; the game drives the sub-flow.</summary>
    public abstract void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow);

    /// <summary>The service asked for extra proof; the game picks how to answer.</summary>
    public abstract Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo);

    /// <summary>An auth code was mailed; the game asks the player for it.</summary>
    public abstract void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow);

    /// <summary>The game asks for the new e-mail address through a sub-flow made for an e-mail change.</summary>
    public abstract void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow);

    /// <summary>Confirmation before an account is made for a new address; by default confirmed without an opt-in answer.</summary>
    public virtual Task<ConfirmCreateResult> OnConfirmCreateAccount(string? emailAddress, bool displayOptIn) =>
        Task.FromResult(new ConfirmCreateResult(true, null));

    /// <summary>A verification link was mailed; by default nothing is shown.</summary>
    public virtual Task OnVerificationLinkSent(string? emailAddress) => Task.CompletedTask;
}
