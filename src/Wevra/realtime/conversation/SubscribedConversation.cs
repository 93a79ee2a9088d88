/*
 * Combines a conversation's id, times, unread count, last message, subscribers and metadata for
 * display in a list. The constructor stores everything as given, without copying or checking.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>One row of the current player's conversation list.</summary>
public class SubscribedConversation
{
    public readonly string? ConversationId;
    public readonly DateTime CreationTime;
    public readonly DateTime ModifiedTime;
    public readonly int UnreadMessageCount;
    public readonly Message LastMessage;
    public readonly IDictionary<string, object>? Meta;
    /// <summary>
    /// Kept as a plain sequence, so a lazy source is evaluated again on each enumeration.
    /// </summary>
    public readonly IEnumerable<Pid> Subscribers;

    /// <summary>
    /// Subscribers come before meta here, although the fields are declared the other way round.
    /// </summary>
    public SubscribedConversation(string? conversationId, DateTime creationTime, DateTime modifiedTime, int unreadMessageCount, Message message,
        IEnumerable<Pid> subscribers, IDictionary<string, object>? meta)
    {
        ConversationId = conversationId;
        CreationTime = creationTime;
        ModifiedTime = modifiedTime;
        UnreadMessageCount = unreadMessageCount;
        LastMessage = message;
        Meta = meta;
        Subscribers = subscribers;
    }
}
