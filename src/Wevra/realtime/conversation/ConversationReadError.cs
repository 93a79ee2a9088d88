/*
 * Reports why reading, subscribing to or editing a conversation failed.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum ConversationReadError
{
    Unknown = -1,
    InternalError = -2,
    ReadAccessDenied = -3,
    ConversationDoesNotExist = -4,
    PreconditionFailure = -5,
}
