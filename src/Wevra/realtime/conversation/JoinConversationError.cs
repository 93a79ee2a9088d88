/*
 * Failure codes for joining; -3 and -4 differ in meaning from InviteError.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum JoinConversationError
{
    Unknown = -1,
    InternalError = -2,
    ReadAccessDenied = -3,
    UserIgnored = -4,
    PreconditionFailure = -5,
}
