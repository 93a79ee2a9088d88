/*
 * Turns authentication events into counts for the tracking service, each labelled with up to five
 * taxonomy texts. The public methods pick the counter name, translate their enum arguments with
 * TrackTexts and choose the genus, which can be a step number from Step or EmailStep, a constant
 * or null. Send then takes the next number from sessionCounter, which all counts share, and passes
 * the count on without waiting for the outcome.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Track;

namespace Wevra.Authentication.Impl;

/// <summary>
/// Sends each step as one count of "wis_auth" or "wis_update" whose value numbers the steps of this run from 1.
/// Without a tracking service it sends nothing. Main thread only.
/// </summary>
public class AuthenticationFlowTracking : AuthenticationFlowTrackingBase
{
    public const string CounterAuth = "wis_auth";
    public const string CounterUpdate = "wis_update";
    public const string KingdomSettings = "settings_manage";

    private readonly TrackServiceBase? trackService;
    /// <summary>
    /// The value of the next count, shared by both counter names: an auth step, an update step and
    /// another auth step get 1, 2 and 3.
    /// </summary>
    private int sessionCounter = 1;
    private bool disposed;

    public AuthenticationFlowTracking(TrackServiceBase? trackService)
    {
        // With a null service the later calls still translate their arguments, including any
        // logging of unexpected values, and stop in Send.
        if (Preconditions.NotNull(trackService, "trackService")) this.trackService = trackService;
    }

    private static Logger Log => Log<AuthenticationFlowTracking>.Instance;

    /// <summary>
    /// The taxonomy reads method, state, action, context, step number; a Submit in Connect ends in
    /// "4".
    /// </summary>
    public override void FlowStep(AuthenticationMethod authMethod, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null) =>
        Send(CounterAuth, TrackTexts.Of(authMethod, Log), TrackTexts.Of(flowState, Log), TrackTexts.Of(promptAction, Log), contextOrError,
            Step(flowState, promptAction));

    public override void FlowStep(TrackWisAccount wisAccount, TrackFlowState flowState, TrackPromptAction promptAction, string? contextOrError = null) =>
        Send(CounterAuth, TrackTexts.Of(wisAccount, Log), TrackTexts.Of(flowState, Log), TrackTexts.Of(promptAction, Log), contextOrError,
            Step(flowState, promptAction));

    /// <summary>
    /// There is no flow state here from which Step could derive a number, so the genus is null.
    /// </summary>
    public override void AuthCode(TrackAuthCodeReason reason, TrackPromptAction promptAction, string? contextOrError = null) =>
        Send(CounterAuth, "auth_code", TrackTexts.Of(reason, Log), TrackTexts.Of(promptAction, Log), contextOrError, null);

    public override void EmailLink(TrackEmailLinkReason reason, TrackPromptAction promptAction) =>
        Send(CounterAuth, "email_link", TrackTexts.Of(reason, Log), TrackTexts.Of(promptAction, Log), null, null);

    public override void RecoverPrompt(AttachConflict? attachConflict, TrackPromptAction promptAction, string? contextOrError = null)
    {
        if (!Preconditions.NotNull(attachConflict, "attachConflict")) return;
        // A conflict without login credentials is still counted, with a null kingdom.
        var method = attachConflict!.LoginCredentials is { } credentials ? TrackTexts.Of(credentials.Type, Log) : null;
        Send(CounterAuth, method, "confirmation_switch_existing", TrackTexts.Of(promptAction, Log), contextOrError, null);
    }

    /// <summary>
    /// With a choice, the family holds the choice and contextOrError moves to the genus. Without
    /// one, contextOrError takes the family and the genus is null, so the meaning of the family
    /// depends on whether a choice was given.
    /// </summary>
    public override void SecurityChallengePrompt(TrackPromptAction promptAction, SecurityMethodChoice? securityMethodChoice, string? contextOrError = null) =>
        Send(CounterAuth, "security_challenge", "todo_reason", TrackTexts.Of(promptAction, Log),
            securityMethodChoice is { } choice ? TrackTexts.Of(choice, Log) : contextOrError,
            securityMethodChoice is not null ? contextOrError : null);

    public override void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource) =>
        Send(CounterAuth, "signup", null, "view", TrackTexts.Of(promptSource, Log), "2");

    /// <summary>
    /// A null method is counted as a "guest_login" submit. Passing null is therefore not the same
    /// as leaving the argument out, which picks the other overload and counts a view.
    /// </summary>
    public override void AuthenticationPrompt(TrackAuthenticationPromptSource promptSource, AuthenticationMethod? authMethod) =>
        Send(CounterAuth, "signup", authMethod is { } method ? TrackTexts.Of(method, Log) : "guest_login", "submit", TrackTexts.Of(promptSource, Log), "2");

    public override void SettingsAction(TrackSettingsAction settingsAction) =>
        Send(CounterUpdate, KingdomSettings, TrackTexts.Of(settingsAction, Log), "submit", null, "2");

    /// <summary>
    /// The shorter overload reports a submit; this one takes the action from the caller, and the
    /// genus is "2" whatever that action is.
    /// </summary>
    public override void SettingsAction(TrackSettingsAction settingsFlowState, TrackPromptAction settingsPromptAction, string? contextOrError) =>
        Send(CounterUpdate, KingdomSettings, TrackTexts.Of(settingsFlowState, Log), TrackTexts.Of(settingsPromptAction, Log), contextOrError, "2");

    public override void EmailEditAction(TrackPromptAction action, string? contextOrError = null) =>
        Send(CounterUpdate, "email_edit", "update", TrackTexts.Of(action, Log), contextOrError, EmailStep(action));

    /// <summary>
    /// Continues the numbers 1 to 3 that EmailStep gives the edit itself, so the verification is
    /// step 4 for any action.
    /// </summary>
    public override void EmailEditVerifyAction(TrackPromptAction action, string? contextOrError = null) =>
        Send(CounterUpdate, "email_edit", "email_updated", TrackTexts.Of(action, Log), contextOrError, "4");

    // Only marks the object; later calls still count.
    protected override void Dispose(bool disposing) => disposed |= disposing;

    /// <summary>The step number: a base per flow state plus 0 for a view, 1 for a cancel or submit, 2 for anything later.</summary>
    internal static string Step(TrackFlowState flowState, TrackPromptAction promptAction)
    {
        // Bases lie three apart and offsets run from 0 to 2, so the groups do not overlap: Connect
        // gives 3 to 5, CreateConfirm 6 to 8, and Verify ends at 20. States in the same arm share
        // their numbers. A new state needs a base that keeps this spacing.
        int stateBase = flowState switch
        {
            TrackFlowState.Refresh => 0,
            TrackFlowState.Connect or TrackFlowState.ConnectFrictionless => 3,
            TrackFlowState.CreateConfirm or TrackFlowState.FrictionlessChoice => 6,
            TrackFlowState.Create => 9,
            TrackFlowState.AccountRecovery => 12,
            TrackFlowState.Logout => 15,
            TrackFlowState.Verify => 18,
            _ => Unexpected(flowState),
        };
        // The last arm takes Success, Fail and Resend alike: Create with Success gives 9 + 2 = 11.
        var offset = promptAction switch
        {
            TrackPromptAction.View => 0,
            TrackPromptAction.Cancel or TrackPromptAction.Submit => 1,
            _ => 2,
        };
        // The invariant culture keeps the text the same under any device language, including the
        // minus sign of an unexpected state.
        return (stateBase + offset).ToString(CultureInfo.InvariantCulture);
    }

    private static int Unexpected(TrackFlowState flowState)
    {
        Log.Error("Unexpected TrackFlowState: {0}", (int)flowState);
        // With an offset added this gives -9 to -7, which no listed state can produce, so such
        // counts are still sent but stand apart.
        return -9;
    }

    /// <summary>
    /// Numbered from 1, separately from Step. Resend shares "2" with Submit here, while Step would
    /// put it in the later group with offset 2.
    /// </summary>
    private static string EmailStep(TrackPromptAction action) => action switch
    {
        TrackPromptAction.View => "1",
        TrackPromptAction.Cancel or TrackPromptAction.Submit or TrackPromptAction.Resend => "2",
        TrackPromptAction.Success or TrackPromptAction.Fail => "3",
        _ => TrackTexts.Unexpected(Log, "Unexpected TrackPromptAction: {0}", (int)action, "unknown_action"),
    };

    private void Send(string counter, string? kingdom, string? phylum, string? clazz, string? family, string? genus)
    {
        // Returns before the counter moves, so numbers are used up only by counts handed to the
        // service.
        if (trackService is null) return;
        // Taken before the call, so a count that fails to send still uses up its number and no
        // later count repeats it.
        var value = sessionCounter++;
        ServiceUtils.IgnoreErrors(trackService.LogCount(counter, value, new Taxonomy(kingdom, phylum, clazz, family, genus)));
    }
}
