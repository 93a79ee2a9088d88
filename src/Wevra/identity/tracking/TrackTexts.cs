/*
 * Maps each tracking enumeration, and the authentication method, to the text that goes into a
 * count. The overloads of Of share one shape: a switch over the known members, whose last arm
 * hands anything else to Unexpected, which logs the number and returns a fixed text. A bad value
 * thus still yields a usable text instead of an exception. The class keeps no state; callers pass
 * their own logger, so the log entry is made through the class that sent the count.
 */
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Identity;

namespace Wevra.Authentication.Impl;

/// <summary>The texts the sign-in counts send; a value outside its enumeration is logged and sent as a fixed text.</summary>
internal static class TrackTexts
{
    /// <summary>
    /// The last arm also hides a missing one from the compiler: a member added to the enumeration
    /// without a text here builds cleanly and is sent as "unknown_state". For example, a cast value
    /// of 9 is logged as 9 and gives that text.
    /// </summary>
    internal static string Of(TrackFlowState value, Logger log) => value switch
    {
        TrackFlowState.Refresh => "refresh",
        TrackFlowState.Connect => "connect",
        TrackFlowState.ConnectFrictionless => "connect_frictionless",
        TrackFlowState.CreateConfirm => "create_confirm",
        TrackFlowState.FrictionlessChoice => "frictionless_choice",
        TrackFlowState.Create => "create",
        TrackFlowState.AccountRecovery => "account_recovery",
        TrackFlowState.Logout => "logout",
        TrackFlowState.Verify => "verify",
        _ => Unexpected(log, "Unexpected TrackFlowState: {0}", (int)value, "unknown_state"),
    };

    /// <summary>
    /// The texts for success and fail match those of TrackMigrateAction and TrackMigrateInfo, so a
    /// text alone does not show which enumeration it came from.
    /// </summary>
    internal static string Of(TrackPromptAction value, Logger log) => value switch
    {
        TrackPromptAction.View => "view",
        TrackPromptAction.Cancel => "cancel",
        TrackPromptAction.Submit => "submit",
        TrackPromptAction.Success => "success",
        TrackPromptAction.Fail => "fail",
        TrackPromptAction.Resend => "resend",
        _ => Unexpected(log, "Unexpected TrackPromptAction: {0}", (int)value, "unknown_action"),
    };

    /// <summary>
    /// The texts do not follow the member names: LoginExisting becomes "verification_existing" and
    /// UpdateEmail becomes "email_update". Renaming a member leaves the sent text alone, while
    /// editing a text changes what is counted.
    /// </summary>
    internal static string Of(TrackAuthCodeReason value, Logger log) => value switch
    {
        TrackAuthCodeReason.OptionalVerification => "verification",
        TrackAuthCodeReason.LoginExisting => "verification_existing",
        TrackAuthCodeReason.SecurityChallenge => "security_challenge",
        TrackAuthCodeReason.UpdateEmail => "email_update",
        _ => Unexpected(log, "Unexpected TrackAuthCodeReason: {0}", (int)value, "unknown_auth_code_reason"),
    };

    /// <summary>
    /// OptionalVerification gives "verification", just as it does for an auth code, so the two must
    /// be told apart by something other than this text.
    /// </summary>
    internal static string Of(TrackEmailLinkReason value, Logger log) => value switch
    {
        TrackEmailLinkReason.OptionalVerification => "verification",
        TrackEmailLinkReason.ManualVerification => "manual_verification",
        _ => Unexpected(log, "Unexpected TrackEmailLinkReason: {0}", (int)value, "unknown_email_link_reason"),
    };

    /// <summary>
    /// The cast to int in the last arm makes the log show the raw number.
    /// </summary>
    internal static string Of(TrackWisAccount value, Logger log) => value switch
    {
        TrackWisAccount.GameAccount => "game_account",
        TrackWisAccount.UserAccount => "user_account",
        _ => Unexpected(log, "Unexpected TrackWisAccount: {0}", (int)value, "unknown_wis_account"),
    };

    internal static string Of(TrackAuthenticationPromptSource value, Logger log) => value switch
    {
        TrackAuthenticationPromptSource.TitleScreen => "title_screen",
        TrackAuthenticationPromptSource.SettingsPage => "settings_page",
        TrackAuthenticationPromptSource.FriendsList => "friends_list",
        TrackAuthenticationPromptSource.Inbox => "inbox",
        TrackAuthenticationPromptSource.Interstitial => "interstitial",
        TrackAuthenticationPromptSource.LevelLeaderboard => "level_leaderboard",
        _ => Unexpected(log, "Unexpected TrackAuthenticationPromptSource: {0}", (int)value, "unknown_authentication_prompt_source"),
    };

    /// <summary>
    /// EmailUpdate shares "email_update" with the auth-code reason UpdateEmail.
    /// </summary>
    internal static string Of(TrackSettingsAction value, Logger log) => value switch
    {
        TrackSettingsAction.Logout => "logout",
        TrackSettingsAction.FacebookDisconnect => "fb_disconnect",
        TrackSettingsAction.EmailVerify => "email_verify",
        TrackSettingsAction.EmailUpdate => "email_update",
        TrackSettingsAction.PasswordChange => "password_change",
        _ => Unexpected(log, "Unexpected TrackSettingsAction: {0}", (int)value, "unknown_settings_action"),
    };

    /// <summary>
    /// Facebook gives the same "facebook_auth" as the authentication method does, whereas EmailAuth
    /// is sent as "auth_code" and not as an e-mail text.
    /// </summary>
    internal static string Of(SecurityMethodChoice value, Logger log) => value switch
    {
        SecurityMethodChoice.Facebook => "facebook_auth",
        SecurityMethodChoice.EmailAuth => "auth_code",
        SecurityMethodChoice.EmailPassword => "password",
        _ => Unexpected(log, "Unexpected SecurityMethodChoice: {0}", (int)value, "unknown_security_method_choice"),
    };

    /// <summary>
    /// Three e-mail methods fold into "email", so a count cannot show whether the address was
    /// unverified or whether a code or a password was used. The other known methods each keep a
    /// text of their own.
    /// </summary>
    internal static string Of(AuthenticationMethod value, Logger log) => value switch
    {
        AuthenticationMethod.WevraSso => "sso",
        AuthenticationMethod.WevraEmailUnverified or AuthenticationMethod.WevraEmailAuthCode or AuthenticationMethod.WevraEmailPassword => "email",
        AuthenticationMethod.WevraPhone => "phone",
        AuthenticationMethod.Facebook => "facebook_auth",
        AuthenticationMethod.AppleGameCenter => "apple_auth",
        AuthenticationMethod.GooglePlayGames => "google_auth",
        AuthenticationMethod.LegacyAnon => "draft5_anon",
        AuthenticationMethod.SignInWithApple => "siwa_auth",
        _ => Unexpected(log, "Unexpected AuthenticationMethod: {0}", (int)value, "unknown_auth"),
    };

    /// <summary>
    /// A state outside the enumeration is logged twice for one migration step: here, and again in
    /// MigrationFlowTracking.Step, which then gives "-3".
    /// </summary>
    internal static string Of(TrackMigrateState value, Logger log) => value switch
    {
        TrackMigrateState.Assign => "assign",
        TrackMigrateState.Login => "login",
        TrackMigrateState.Migrate => "migrate",
        TrackMigrateState.Rollback => "roll_back",
        _ => Unexpected(log, "Unexpected TrackMigrateState: {0}", (int)value, "unknown_migrate_state_choice"),
    };

    /// <summary>
    /// None has an arm of its own, so a step with nothing to report is not logged as unexpected.
    /// </summary>
    internal static string Of(TrackMigrateInfo value, Logger log) => value switch
    {
        TrackMigrateInfo.Draft5 => "draft_5",
        TrackMigrateInfo.Initiate => "initiate",
        TrackMigrateInfo.Fail => "fail",
        TrackMigrateInfo.Fallback => "fall_back",
        TrackMigrateInfo.Success => "success",
        TrackMigrateInfo.Wis => "wis",
        TrackMigrateInfo.None => "",
        _ => Unexpected(log, "Unexpected TrackMigrateInfo: {0}", (int)value, "unknown_migrate_info_choice"),
    };

    /// <summary>
    /// None is a known value here too and is not logged; Install is sent as "new_install".
    /// </summary>
    internal static string Of(TrackMigrateSource value, Logger log) => value switch
    {
        TrackMigrateSource.Anon => "anon",
        TrackMigrateSource.Fb => "fb",
        TrackMigrateSource.Install => "new_install",
        TrackMigrateSource.None => "",
        _ => Unexpected(log, "Unexpected TrackMigrateSource: {0}", (int)value, "unknown_migrate_source_choice"),
    };

    /// <summary>
    /// These texts keep Success and Fail apart where MigrationFlowTracking gives both the same step
    /// number.
    /// </summary>
    internal static string Of(TrackMigrateAction value, Logger log) => value switch
    {
        TrackMigrateAction.View => "view",
        TrackMigrateAction.Click => "click",
        TrackMigrateAction.Success => "success",
        TrackMigrateAction.Fail => "fail",
        _ => Unexpected(log, "Unexpected TrackMigrateAction: {0}", (int)value, "unknown_migrate_action_choice"),
    };

    /// <summary>
    /// Returns the text to send so that the call can stand as a switch arm. The message needs a {0}
    /// for the number. MigrationFlowTracking also uses it, with "-3" as the text for an unknown
    /// action.
    /// </summary>
    internal static string Unexpected(Logger log, string message, int value, string sent)
    {
        log.Error(message, value);
        return sent;
    }
}
