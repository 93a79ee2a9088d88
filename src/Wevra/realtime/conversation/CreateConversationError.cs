/*
 * Failure codes for creating a conversation; PreconditionFailure has another number in
 * InviteError.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum CreateConversationError
{
    Unknown = -1,
    InternalError = -2,
    ConversationAlreadyExists = -3,
    PreconditionFailure = -4,
}
