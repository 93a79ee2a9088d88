namespace Wevra.Metrics.UserAcquisition;

/// <summary>How a player registered; the values are those of the social-network ids.</summary>
public enum RegistrationMethod
{
    Facebook = 1,
    Twitter = 13,
    Wevra = 18,
    Email = 19,
    GooglePlay = 21,
    Anonymous = 24,
    WindowsPhone = 33,
    AppleGameCenter = 36,
    Steam = 37,
    AmazonGameCircle = 38,
    WevraCircle = 104,
    Google = 21,
    GameCenter = 36,
}
