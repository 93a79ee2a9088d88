/*
 * Names message failures by distinct negative codes; the default 0 matches no member.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum ConversationMessageError
{
    Unknown = -1,
    InternalError = -2,
    ReadAccessDenied = -3,
    ConversationDoesNotExist = -4,
    MessageDoesNotExist = -5,
    WriteAccessDenied = -6,
    PreconditionFailure = -7,
}
