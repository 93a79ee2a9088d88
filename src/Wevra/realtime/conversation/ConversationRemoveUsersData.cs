/*
 * Carries a conversation id and its removed players; the sequence is kept by reference, so a lazy
 * one runs at each enumeration.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

public class ConversationRemoveUsersData
{
    public readonly string? ConversationId;
    public readonly IEnumerable<Pid> RemovedPids;

    public ConversationRemoveUsersData(string? conversationId, IEnumerable<Pid> removedPids)
    {
        ConversationId = conversationId;
        RemovedPids = removedPids;
    }
}
