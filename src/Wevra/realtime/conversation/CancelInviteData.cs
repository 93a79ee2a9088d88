/*
 * Holds the outcome of withdrawing invitations, with the players sorted into three sets. The
 * constructor stores the sets it is given without copying, so a later change to one of them by the
 * caller shows here despite the readonly fields.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The backend's answer to a withdrawal of invitations.</summary>
public class CancelInviteData
{
    public readonly ISet<Pid> CancelledInvitePids;
    public readonly ISet<Pid> CancelledInviteFailedPids;
    public readonly ISet<Pid> InviteUnavailablePids;
    public readonly string? ConversationId;
    public readonly DateTime Timestamp;

    public CancelInviteData(ISet<Pid> cancelledInvitePids, ISet<Pid> cancelledInviteFailedPids, ISet<Pid> inviteUnavailablePids, string? conversationId,
        DateTime timestamp)
    {
        CancelledInvitePids = cancelledInvitePids;
        CancelledInviteFailedPids = cancelledInviteFailedPids;
        InviteUnavailablePids = inviteUnavailablePids;
        ConversationId = conversationId;
        Timestamp = timestamp;
    }
}
