/*
 * Defines the calls through which sign-in, account-settings and e-mail-change code reports its
 * steps, leaving a subclass to decide how they are counted. LoginChannelTracked is one caller: it
 * reports a submit before each channel operation and the outcome after it. Disposal runs through
 * the protected Dispose(bool), which a subclass must supply.
 */
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication;

/// <summary>Counts each step of signing in, of the account settings and of the e-mail change.</summary>
public abstract class AuthenticationFlowTrackingBase : IDisposable
{
    /// <summary>
    /// Passes true so that the subclass can tell this explicit call from one made by a finalizer.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// LoginChannelTracked passes the failure's name as contextOrError on Fail and leaves it null
    /// for Submit, Success and Cancel.
    /// </summary>
    public abstract void FlowStep(AuthenticationMethod authMethod, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null);

    public abstract void FlowStep(TrackWisAccount wisAccount, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null);

    public abstract void AuthCode(TrackAuthCodeReason reason, TrackPromptAction promptAction, string? contextOrError = null);

    public abstract void EmailLink(TrackEmailLinkReason reason, TrackPromptAction promptAction);

    public abstract void RecoverPrompt(AttachConflict? attachConflict, TrackPromptAction promptAction, string? contextOrError = null);

    public abstract void SecurityChallengePrompt(TrackPromptAction promptAction, SecurityMethodChoice? securityMethodChoice, string? contextOrError = null);

    public abstract void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource);

    public abstract void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource, AuthenticationMethod? authMethod);

    public abstract void SettingsAction(TrackSettingsAction settingsAction);

    /// <summary>
    /// contextOrError has no default here, so a caller must pass it, even as null.
    /// </summary>
    public abstract void SettingsAction(TrackSettingsAction settingsFlowState, TrackPromptAction settingsPromptAction, string? contextOrError);

    public abstract void EmailEditAction(TrackPromptAction action, string? contextOrError = null);

    public abstract void EmailEditVerifyAction(TrackPromptAction action, string? contextOrError = null);

    protected abstract void Dispose(bool disposing);
}
