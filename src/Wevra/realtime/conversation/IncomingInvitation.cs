/*
 * Adds the sending player to the id and time held by InvitationCommon, as the counterpart of
 * OutgoingInvitation.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>An invitation the current player received.</summary>
public class IncomingInvitation : InvitationCommon
{
    public readonly Pid Sender;

    public IncomingInvitation(string? conversationId, Pid sender, DateTime timestamp)
        : base(conversationId, timestamp)
    {
        Sender = sender;
    }
}
