/*
 * Failure codes for answering an invitation; NoInvite exists only here.
 */
namespace Wevra.Wdk.Services.Conversation;

public enum RespondToInviteError
{
    Unknown = -1,
    InternalError = -2,
    NoInvite = -3,
    PreconditionFailure = -4,
}
