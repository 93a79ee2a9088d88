namespace Wevra.Authentication;

/// <summary>Why a login, creation, recovery or update of the authentication flow failed.</summary>
public enum LoginError
{
    Unknown = 0,
    Preconditions = 1,
    ChannelNotConfigured = 2,
    ChannelFailedLogin = 3,
    SecuringCanceledLogin = 4,
    Impersonating = 5,
    InvalidEmailAddress = 6,
    NoLoginAvailable = 7,
    EmailUpdateRequestExpired = 8,
    SecurityChallenge = 9,
    AuthMethodAlreadyAttached = 10,
    NoConnection = 11,
    InvalidExtToken = 12,
    InvalidAuthToken = 13,
    ChannelNotSupported = 14,
    AccountNotFound = 15,
    RequestAuthCodeError = 16,
    InvalidVerificationMethod = 17,
}
