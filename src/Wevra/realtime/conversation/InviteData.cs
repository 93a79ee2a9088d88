/*
 * Sorts the players of an invitation request into six sets by outcome, together with the
 * conversation id and a time. The constructor only stores what it receives, so the sets stay
 * shared with the caller.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>The backend's answer to an invitation, by what became of each player.</summary>
public class InviteData
{
    public readonly ISet<Pid> InviteSentPids;
    public readonly ISet<Pid> InviteFailedPids;
    public readonly ISet<Pid> InviteBlockedPids;
    public readonly ISet<Pid> ConversationBlockedPids;
    public readonly ISet<Pid> AlreadyInvitedPids;
    public readonly ISet<Pid> AlreadySubscribedPids;
    public readonly string? ConversationId;
    public readonly DateTime Timestamp;

    /// <summary>
    /// The six sets have the same type, so the compiler cannot catch two swapped arguments; keep
    /// call sites in this exact order. Nothing here checks that a player appears in only one set.
    /// </summary>
    public InviteData(ISet<Pid> inviteSentPids, ISet<Pid> inviteFailedPids, ISet<Pid> inviteBlockedPids, ISet<Pid> conversationBlockedPids,
        ISet<Pid> alreadyInvitedPids, ISet<Pid> alreadySubscribedPids, string? conversationId, DateTime timestamp)
    {
        InviteSentPids = inviteSentPids;
        InviteFailedPids = inviteFailedPids;
        InviteBlockedPids = inviteBlockedPids;
        ConversationBlockedPids = conversationBlockedPids;
        AlreadyInvitedPids = alreadyInvitedPids;
        AlreadySubscribedPids = alreadySubscribedPids;
        ConversationId = conversationId;
        Timestamp = timestamp;
    }
}
