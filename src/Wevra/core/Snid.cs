namespace Wevra.Core.Util;

/// <summary>The social network or account system of an account, a login or a session.</summary>
/// <remarks>Several members share a value; <see cref="SnidExtensions.ToMemberName"/> gives the first-declared one.</remarks>
public enum Snid
{
    Facebook = 1,
    Twitter = 13,
    Wevra = 18,
    Email = 19,
    GooglePlus = 21,
    GoogleGames = 39,
    Anonymous = 24,
    WindowsPhone = 33,
    AppleGameCenter = 36,
    Steam = 37,
    AmazonGameCircle = 38,
    EmailLogin = 40,
    WevraLogin = 40,
    WisGameAccount = 47,
    WisUserAccount = 51,
    WevraCircle = 104,
    GooglePlay = 21,
    Google = 21,
    GameCenter = 36,
    WevraAccountDraft6 = 47,
    WevraIdentityService = 47,
    SignInWithApple = 54,
}
