/*
 * Reports why removing a conversation failed, including refusal before posting.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum ConversationRemoveError
{
    Unknown = -1,
    InternalError = -2,
    AccessDenied = -3,
    ConversationDoesNotExist = -4,
    PreconditionFailure = -5,
}
