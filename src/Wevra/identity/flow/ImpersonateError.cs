namespace Wevra.Authentication;

/// <summary>Why an impersonation failed.</summary>
public enum ImpersonateError
{
    Unknown = 0,
    InvalidEmailAddress = 1,
    Preconditions = 2,
}
