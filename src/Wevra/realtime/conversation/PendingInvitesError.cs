/*
 * Failure codes for pending invitations; here PreconditionFailure is -3.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum PendingInvitesError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}
