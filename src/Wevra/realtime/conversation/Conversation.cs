/*
 * Holds a snapshot of one conversation and compares snapshots by value. The constructors only
 * store what they receive, so the collections stay shared with the caller and readonly protects
 * the references, not the contents. Two snapshots of the same conversation taken at different
 * times can therefore be unequal while hashing alike.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

/// <summary>A conversation as the backend gives it: subscribers, metadata, unread counts and the included messages.</summary>
public class Conversation
{
    public readonly string? ConversationId;
    public readonly Snid Snid;
    public readonly string? AppId;
    public readonly IDictionary<Pid, DateTime> Subscribers;
    public readonly IDictionary<string, object> Meta;
    public readonly Pid Creator;
    public readonly DateTime CreationTime;
    public readonly DateTime ModifiedTime;
    public readonly long UnreadMessages;
    public readonly long MaxUnreadMessagesOtherSubscribers;
    public readonly IList<Message> Messages;

    public Conversation(string? conversationId, Snid snid, string? appId, IDictionary<Pid, DateTime> subscribers, Pid creator, DateTime creationTime,
        IList<Message> messages, DateTime modifiedTime, long unreadMessages, long maxUnreadMessagesOtherSubscribers, IDictionary<string, object> meta)
    {
        ConversationId = conversationId;
        Snid = snid;
        AppId = appId;
        Subscribers = subscribers;
        Meta = meta;
        Creator = creator;
        CreationTime = creationTime;
        ModifiedTime = modifiedTime;
        UnreadMessages = unreadMessages;
        MaxUnreadMessagesOtherSubscribers = maxUnreadMessagesOtherSubscribers;
        Messages = messages;
    }

    /// <summary>
    /// For callers without metadata: each instance gets its own new, empty dictionary, so Meta is
    /// not null and is not shared between conversations.
    /// </summary>
    public Conversation(string? conversationId, Snid snid, string? appId, IDictionary<Pid, DateTime> subscribers, Pid creator, DateTime creationTime,
        IList<Message> messages, DateTime modifiedTime, long unreadMessages, long maxUnreadMessagesOtherSubscribers)
        : this(conversationId, snid, appId, subscribers, creator, creationTime, messages, modifiedTime, unreadMessages,
            maxUnreadMessagesOtherSubscribers, new Dictionary<string, object>())
    {
    }

    /// <summary>
    /// Collections are compared through CollectionsUtil rather than by reference, so separately
    /// built snapshots can be equal. Messages go through a sequence comparison, where order counts.
    /// </summary>
    public override bool Equals(object? obj) =>
        obj is Conversation other && string.Equals(ConversationId, other.ConversationId, StringComparison.Ordinal) && Snid == other.Snid &&
        AppId == other.AppId && CollectionsUtil.SameContents(Subscribers, other.Subscribers) && Creator == other.Creator &&
        CreationTime == other.CreationTime && ModifiedTime == other.ModifiedTime && UnreadMessages == other.UnreadMessages &&
        CollectionsUtil.SequenceEqual(Messages, other.Messages) && CollectionsUtil.SameContents(Meta, other.Meta);

    /// <summary>
    /// The id alone is enough, since equal conversations have equal ids. It also keeps the hash
    /// steady when the contents of the collections change; a null id hashes to 0.
    /// </summary>
    public override int GetHashCode() => ConversationId?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
