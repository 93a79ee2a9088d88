namespace Wevra.Authentication;

/// <summary>Why verifying the current account's e-mail address failed.</summary>
public enum VerifyError
{
    Preconditions = 0,
    AlreadyVerified = 1,
    NotVerifiable = 2,
    ServiceError = 3,
    Unknown = 4,
}
