/*
 * Names failures by negative codes; the default 0 matches no member.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum CancelInviteError
{
    Unknown = -1,
    InternalError = -2,
    PreconditionFailure = -3,
}
