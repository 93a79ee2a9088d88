namespace Wevra.Authentication;

/// <summary>How the player answers a security challenge.</summary>
public enum SecurityMethodChoice
{
    Facebook = 0,
    EmailAuth = 1,
    EmailPassword = 2,
}
