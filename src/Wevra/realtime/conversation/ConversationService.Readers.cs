/*
 * Turns the backend's JSON dictionaries into typed conversations, messages, subscriptions, removal
 * results and edit results. The larger readers build on the smaller ones: conversations use
 * DictToMessages, which uses JsonToMessage, which reads times, senders and translations. The
 * readers keep no state; the conversation reader alone looks beyond the JSON, to the session's
 * player, when no target is given. Small defects such as an unknown visibility or a bad message
 * key are logged and passed over, while a wrongly shaped entry throws and so fails the whole
 * reply.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Conversation;

// The readers of conversations and messages. A reader that throws makes its operation fail as an unreadable reply.
public partial class ConversationService
{
    private static Logger Log => Log<ConversationService>.Instance;

    /// <summary>
    /// The default is in seconds as well and takes the same conversion as a value from the reply,
    /// so a missing time becomes a real date and never null.
    /// </summary>
    private static DateTime Seconds(IDictionary<string, object> json, string key, double defaultSeconds) =>
        TimeUtil.TimestampToDateTime(CollectionsUtil.GetDouble(json, key, defaultSeconds));

    /// <summary>
    /// Missing and empty text both give the default Pid, so a message without a sender can still be
    /// read.
    /// </summary>
    private static Pid PidOf(string? text) => string.IsNullOrEmpty(text) ? default : new Pid(text);

    /// <summary>
    /// The id is passed in because its place varies: it is the dictionary key in a message list,
    /// but a "messageID" field in a subscription's last message. The caller also picks the creation
    /// time to use when the reply has none.
    /// </summary>
    private static Message JsonToMessage(long messageId, IDictionary<string, object> json, double creationTimeDefault)
    {
        var sender = PidOf(CollectionsUtil.GetString(json, "wid", null));
        var creationTime = Seconds(json, "creationTime", creationTimeDefault);
        var meta = CollectionsUtil.GetDictionary(json, "meta", null) ?? new Dictionary<string, object>();
        var text = CollectionsUtil.GetString(json, "text", null);
        MessageVisibility? visibility = null;
        var visibilityText = CollectionsUtil.GetString(json, "visibility", null);
        if (visibilityText is not null)
        {
            try
            {
                // Case does not matter, and text that names no member throws ArgumentException.
                // Numeric text is parsed too, and a number too large for the enum's type throws
                // OverflowException, hence both are caught.
                visibility = Enum.Parse<MessageVisibility>(visibilityText, ignoreCase: true);
            }
            catch (Exception e) when (e is ArgumentException or OverflowException)
            {
                Log.Warn("Exception when trying to parse message visibility.  Value: {0}.  Will proceed assuming it's not set.", e, visibilityText);
            }
        }

        var language = CollectionsUtil.GetString(json, "language", null);
        return new Message(messageId, sender, creationTime, text, meta, visibility, language, Translations(json));
    }

    /// <summary>
    /// Null means the reply had no translations. Entries with a null value are dropped, so {"fr":
    /// null} gives an empty dictionary, not null.
    /// </summary>
    private static Dictionary<string, string>? Translations(IDictionary<string, object> json)
    {
        if (CollectionsUtil.GetDictionary(json, "translations", null) is not { Count: > 0 } translations) return null;
        var result = new Dictionary<string, string>();
        foreach (var entry in translations)
        {
            if (entry.Value is not null) result[entry.Key] = entry.Value.ToStringInvariant();
        }

        return result;
    }

    /// <summary>
    /// Null in gives null out; the callers here rely on a non-null dictionary when they use the
    /// result with "!". The list keeps the order in which the dictionary is walked and is not
    /// sorted by id.
    /// </summary>
    private static List<Message>? DictToMessages(IDictionary<string, object>? dict)
    {
        if (dict is null) return null;
        var messages = new List<Message>(dict.Count);
        foreach (var entry in dict)
        {
            // The key is the message id: "12" gives 12, while "abc" costs that one message and not
            // the reply.
            if (!long.TryParse(entry.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Log.Warn("Message ID could not be parsed in dictionary key.  Skipping message.  Value: {0}", entry.Key);
                continue;
            }

            // The cast throws if the value is some other type, which fails the whole reply, unlike
            // a bad key.
            messages.Add(JsonToMessage(id, (IDictionary<string, object>)entry.Value, 0));
        }

        return messages;
    }

    private static Message? CreateMessageFromJson(IDictionary<string, object> json)
    {
        var messages = DictToMessages(CollectionsUtil.GetDictionaryOrDefault(json, "messages"))!;
        // Single-message operations expect one entry; should there be more, the first readable one
        // is taken.
        return messages.Count == 0 ? null : messages[0];
    }

    /// <summary>The conversation of a reply; the unread counts are read for the target when one is given, else for the session's player.</summary>
    private Conversation? CreateConversationFromJson(IDictionary<string, object>? dict, Pid? target)
    {
        if (!Preconditions.NotNull(dict, "dict")) return null;
        var conversationId = CollectionsUtil.GetString(dict!, "conversationID", null);
        var snid = (Snid)CollectionsUtil.GetInt(dict!, "snid", 0);
        var appId = CollectionsUtil.GetString(dict!, "gameID", null);
        var subscribers = new Dictionary<Pid, DateTime>();
        if (CollectionsUtil.GetDictionary(dict!, "subscribers", null) is { } subscribed)
        {
            CollectionsUtil.SafeForEach<double>(subscribed, (name, seconds) => subscribers.Add(new Pid(name), TimeUtil.TimestampToDateTime(seconds)));
        }

        var creatorText = CollectionsUtil.GetString(dict!, "creator", null);
        var creator = creatorText is null ? default : new Pid(creatorText);
        var creationTime = Seconds(dict!, "creationTime", 0);
        var modifiedTime = Seconds(dict!, "modifiedTime", 0);
        var messages = DictToMessages(CollectionsUtil.GetDictionaryOrDefault(dict!, "messages"))!;
        var meta = CollectionsUtil.GetDictionary(dict!, "meta", null) ?? new Dictionary<string, object>();
        long unread = 0;
        // Fallback for when no other player's count is known: the id of the last message in list
        // order, or 0 without messages.
        var maxOthers = messages.Count == 0 ? 0 : messages[^1].MessageId;
        if (CollectionsUtil.GetDictionary(dict!, "unread", null) is { } unreadCounts)
        {
            // Keys are compared with this text ordinally, so the own count is found only if the
            // backend writes the player as Pid.ToString does.
            var player = (target ?? serviceClient!.Session!.PlayerId).ToString();
            // Starts at -1 to mean that no other count was seen, so a real 0 still replaces the
            // fallback. For player "1" and counts {"1": 3, "2": 5, "3": 2}, unread is 3 and
            // maxOthers 5; with {"1": 3} alone, maximum stays -1 and the fallback is kept.
            long maximum = -1;
            foreach (var entry in unreadCounts)
            {
                // A null count makes the reply unreadable, whereas text that is not a whole
                // number, such as "2.5", is just skipped by the next line.
                var value = entry.Value ?? throw new FormatException("A null unread count for " + entry.Key + ".");
                if (!long.TryParse(value.ToStringInvariant(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) continue;
                if (string.Equals(entry.Key, player, StringComparison.Ordinal)) unread = count;
                else maximum = Math.Max(maximum, count);
            }

            if (maximum >= 0) maxOthers = maximum;
        }

        return new Conversation(conversationId, snid, appId, subscribers, creator, creationTime, messages, modifiedTime, unread, maxOthers, meta);
    }

    private Dictionary<string, Conversation?> CreateConversationsFromJson(IDictionary<string, object> json, Pid? target)
    {
        var conversations = new Dictionary<string, Conversation?>(json.Count);
        foreach (var entry in json)
        {
            // A value that is not a JSON object keeps its key with a null conversation, so one odd
            // entry does not fail the others.
            conversations[entry.Key] = entry.Value is IDictionary<string, object> conversation ? CreateConversationFromJson(conversation, target) : null;
        }

        return conversations;
    }

    private static SubscribedConversation CreateSubscribedConversationFromJson(object elem)
    {
        var json = (IDictionary<string, object>)elem;
        var conversationId = CollectionsUtil.GetString(json, "convId", null);
        // Kept as raw seconds because it is used twice: as the conversation's modified time and as
        // the last message's creation time when that has none.
        var modifiedSeconds = CollectionsUtil.GetDouble(json, "modifiedTime", 0);
        var subscribers = new List<Pid>();
        foreach (var text in CollectionsUtil.GetListOrDefault<string>(json, "subscribers")) subscribers.Add(PidOf(text));
        var lastMessage = CollectionsUtil.GetDictionaryOrDefault(json, "lastMessage");
        var message = JsonToMessage(CollectionsUtil.GetLong(lastMessage, "messageID", 0), lastMessage, modifiedSeconds);
        // A missing unread count becomes -1, which callers can tell from a true 0. The metadata
        // may be null here, while the other readers put an empty dictionary in its place.
        return new SubscribedConversation(conversationId, Seconds(json, "creationTime", 0), TimeUtil.TimestampToDateTime(modifiedSeconds),
            CollectionsUtil.GetInt(json, "unreadMsgCount", -1), message, subscribers, CollectionsUtil.GetDictionary(json, "meta", null));
    }

    private static Dictionary<string, SubscribedConversation> SubscribedConversationsFromJson(IDictionary<string, object> json)
    {
        var result = new Dictionary<string, SubscribedConversation>();
        foreach (var elem in CollectionsUtil.GetListOrDefault<object>(json, "info"))
        {
            var conversation = CreateSubscribedConversationFromJson(elem);
            // The id is the result's key, so an entry without one fails the whole reply. If an id
            // occurs twice, the later entry wins.
            result[conversation.ConversationId ?? throw new FormatException("A subscribed conversation has no \"convId\".")] = conversation;
        }

        return result;
    }

    private static ConversationRemoveUsersData ConversationRemoveUsersDataFromJson(IDictionary<string, object> dict)
    {
        var removed = new List<Pid>();
        foreach (var element in CollectionsUtil.GetListOrDefault<object>(dict, "removedWIDs"))
        {
            // Elements are read as plain objects and turned to text, so the number 12 and the text
            // "12" give the same Pid; nulls are left out.
            if (element is not null) removed.Add(new Pid(element.ToStringInvariant()));
        }

        return new ConversationRemoveUsersData(CollectionsUtil.GetString(dict, "conversationID", null), removed);
    }

    private static EditConversationData EditConversationDataFromJson(IDictionary<string, object> json)
    {
        var audienceText = CollectionsUtil.GetString(json, "audience", null);
        // "1:n" and "1:Many" match in any case and both mean OneToMany; "1:1" must match exactly,
        // and other or missing text gives Unspecified.
        var audience = string.Equals(audienceText, "1:n", StringComparison.OrdinalIgnoreCase) ||
                       string.Equals(audienceText, "1:Many", StringComparison.OrdinalIgnoreCase)
            ? Audience.OneToMany
            : audienceText == "1:1" ? Audience.OneToOne : Audience.Unspecified;
        // Taken once, so that if both times are missing they come out equal. The default here is
        // the present, not 0 as in the conversation reader.
        var now = TimeUtil.CurrentTimestampDouble();
        return new EditConversationData(CollectionsUtil.GetString(json, "conversationID", null), audience, Seconds(json, "creationTime", now),
            Seconds(json, "modifiedTime", now));
    }
}
