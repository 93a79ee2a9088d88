/*
 * Failure codes for user-language requests; BadInput shifts PreconditionFailure to -4.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum UserLanguageError
{
    Unknown = -1,
    InternalError = -2,
    BadInput = -3,
    PreconditionFailure = -4,
}
