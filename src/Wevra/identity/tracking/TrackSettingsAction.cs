/*
 * Names the settings actions that TrackTexts.Of turns into sent texts.
 */
namespace Wevra.Authentication;

/// <summary>An account-settings action.</summary>
public enum TrackSettingsAction
{
    Logout = 0,
    FacebookDisconnect = 1,
    EmailVerify = 2,
    EmailUpdate = 3,
    PasswordChange = 4,
}
