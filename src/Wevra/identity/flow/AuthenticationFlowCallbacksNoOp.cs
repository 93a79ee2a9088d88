/*
 * Answers the flow's prompts without showing anything: the sub-flows handed in are cancelled, the
 * security challenge yields a cancelled task and account creation is declined. Warn runs first in
 * each override, so the log names the missing setup before the flow sees a cancellation.
 */
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>The callbacks of default settings: every prompt ends as canceled, with one warning per call.</summary>
public class AuthenticationFlowCallbacksNoOp : AuthenticationFlowCallbacksBase
{
    public const string Warning = "Implement AuthenticationFlowCallbacksBase and pass to AuthenticationFlowSettings";

    public override void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow)
    {
        Warn();
        loginFlow?.Cancel();
    }

    public override Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo)
    {
        Warn();
        // Task.FromCanceled demands a token that is already cancelled and throws otherwise, hence
        // the true argument.
        return Task.FromCanceled<SecurityMethodChoice>(new CancellationToken(true));
    }

    public override void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow)
    {
        Warn();
        authCodeFlow?.Cancel();
    }

    public override void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow)
    {
        Warn();
        loginFlow?.Cancel();
    }

    public override Task<ConfirmCreateResult> OnConfirmCreateAccount(string? emailAddress, bool displayOptIn)
    {
        Warn();
        // Replaces the inherited default, which confirms with a null opt-in; here both answers are
        // false.
        return Task.FromResult(new ConfirmCreateResult(false, false));
    }

    public override Task OnVerificationLinkSent(string? emailAddress)
    {
        Warn();
        return Task.CompletedTask;
    }

    private static void Warn() => Log<AuthenticationFlowCallbacksNoOp>.Warn(Warning);
}
