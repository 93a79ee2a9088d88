/*
 * Adds the invited player to the id and time held by InvitationCommon, as the counterpart of
 * IncomingInvitation.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>An invitation the current player sent.</summary>
public class OutgoingInvitation : InvitationCommon
{
    public readonly Pid Receiver;

    public OutgoingInvitation(string? conversationId, Pid receiver, DateTime timestamp)
        : base(conversationId, timestamp)
    {
        Receiver = receiver;
    }
}
