/*
 * Names the kinds of failure an IdentityServiceError can carry; server names are mapped to them
 * through IdentityServiceUtils.
 */
namespace Wevra.Wdk.Services.Identity;

/// <summary>The classification of every failure of the identity client.</summary>
public enum IdentityServiceErrorCategory
{
    /// <summary>
    /// Zero, so an error whose reply gives no category has this one.
    /// </summary>
    Unknown = 0,
    PreconditionFailure = 1,
    InvalidAppId = 2,
    AuthMalformed = 3,
    ExternalLoginNotAttached = 4,
    InvalidExtToken = 5,
    InvalidAuthToken = 6,
    Secure = 7,
    NotFound = 8,
    Inactive = 9,
    ExtLoginAttachedToDifferentAccount = 10,
    AuthMethodAlreadyAttached = 11,
    ServerInternal = 12,
    MalformedRequest = 13,
    RequestParseException = 14,
    SecurityChallenge = 15,
    LoginAttachedToDifferentUserAccount = 16,
    /// <summary>
    /// Set by the client when a call brings back no text.
    /// </summary>
    NoConnection = 17,
    MigrationFailed = 18,
    InvalidEmailAddress = 19,
    InvalidAuthCode = 20,
    AccountAlreadyExists = 21,
    EmailUpdateRequestExpired = 22,
}
