namespace Wevra.Wdk.Services.Identity;

/// <summary>The kind of a login credential, and of the authentication contexts of a token.</summary>
public enum AuthenticationMethod
{
    WevraSso = 0,
    WevraEmailUnverified = 1,
    WevraEmailAuthCode = 2,
    WevraEmailPassword = 3,
    WevraPhone = 4,
    Facebook = 5,
    AppleGameCenter = 6,
    GooglePlayGames = 7,
    LegacyAnon = 8,
    SignInWithApple = 9,
}
