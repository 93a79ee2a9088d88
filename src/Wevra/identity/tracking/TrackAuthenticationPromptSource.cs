namespace Wevra.Authentication;

/// <summary>Where the game offered sign-in.</summary>
public enum TrackAuthenticationPromptSource
{
    TitleScreen = 0,
    SettingsPage = 1,
    FriendsList = 2,
    Inbox = 3,
    Interstitial = 4,
    LevelLeaderboard = 5,
}
