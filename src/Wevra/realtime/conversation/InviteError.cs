/*
 * Failure codes for sending invitations; the numbers apply only within this enum.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum InviteError
{
    Unknown = -1,
    InternalError = -2,
    InviteAccessDenied = -3,
    ConversationDoesNotExist = -4,
    PreconditionFailure = -5,
}
