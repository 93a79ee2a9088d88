namespace Wevra.Authentication;

/// <summary>Why a logout failed.</summary>
public enum LogoutError
{
    Unknown = 0,
    Preconditions = 1,
    NotLoggedIn = 2,
}
