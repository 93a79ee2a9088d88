using Wevra.Authentication;
using Wevra.Wdk.Services.Identity;

namespace Tavrel.UI.Core;

public partial class HublonHelper
{
    /// <summary>
    /// The game shows no sign-in dialog of its own: the prompts are left unanswered and a security challenge is
    /// answered with the e-mail check at once.
    /// </summary>
    public class AuthCallbacks : AuthenticationFlowCallbacksBase
    {
        public override void OnPromptUserAccountLogin(WevraAccountLoginFlowBase loginFlow)
        {
        }

        public override Task<SecurityMethodChoice> OnHandleSecurityChallenge(string? identifier, SecurityChallengeInfo? securityChallengeInfo) =>
            Task.FromResult(SecurityMethodChoice.EmailAuth);

        public override void OnPromptAuthCode(WevraAccountAuthCodeFlowBase authCodeFlow)
        {
        }

        public override void OnPromptEmailChange(WevraAccountLoginFlowBase loginFlow)
        {
        }
    }
}
