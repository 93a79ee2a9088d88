using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Reads of the store and the reply forms of conversations and messages.
public sealed partial class ConversationEndpoints
{
    private Row? Find(string app, string id) =>
        Store.Rows("SELECT id, creator, access, audience, meta, created, modified FROM conversations WHERE app = $app AND id = $id",
            r => new Row(r.GetString(0), r.GetInt64(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4), r.GetDouble(5),
                r.GetDouble(6)), ("$app", app), ("$id", id)).FirstOrDefault();

    private sealed record MessageRow(long Id, long Sender, double Created, string? Words, string Meta);

    private Row Require(string app, string id) => Find(app, id) ?? throw ConversationFault.NotFound("The Conversation " + id + " does not exist.");

    private List<Subscriber> Subscribers(string app, string id) =>
        Store.Rows("SELECT player, since, last_read FROM subscribers WHERE app = $app AND conv = $conv ORDER BY since, player",
            r => new Subscriber(r.GetInt64(0), r.GetDouble(1), r.GetInt64(2)), ("$app", app), ("$conv", id));

    private List<long> SubscriberIds(string app, string id) => Subscribers(app, id).Select(s => s.Player).ToList();

    private bool IsSubscriber(string app, string id, long player) =>
        Store.Scalar("SELECT COUNT(*) FROM subscribers WHERE app = $app AND conv = $conv AND player = $player", ("$app", app), ("$conv", id),
            ("$player", player)) > 0;

    private void RequireSubscriber(ConversationCall call, string id, string permission = "read")
    {
        if (!IsSubscriber(call.App, id, call.Player))
        {
            throw ConversationFault.AccessDenied("Access Denied. The actor wid does not have the '" + permission + "' permission.");
        }
    }

    /// <summary>Whether the player was not a subscriber before; a conversation already holding its most members takes none.</summary>
    private bool AddSubscriber(string app, string id, long player, double now)
    {
        if (IsSubscriber(app, id, player)) return false;
        if (SubscriberCount(app, id) >= ConversationCaps.MaxSubscribers)
        {
            throw ConversationFault.BadInput(string.Create(CultureInfo.InvariantCulture,
                $"The conversation {id} has {ConversationCaps.MaxSubscribers} members, the most one holds."));
        }

        Store.Execute("INSERT INTO subscribers (app, conv, player, since) VALUES ($app, $conv, $player, $now)", ("$app", app), ("$conv", id),
            ("$player", player), ("$now", now));
        Store.Execute("DELETE FROM invites WHERE app = $app AND conv = $conv AND receiver = $player", ("$app", app), ("$conv", id), ("$player", player));
        return true;
    }

    private bool HasInvite(string app, string id, long player) =>
        Store.Scalar("SELECT COUNT(*) FROM invites WHERE app = $app AND conv = $conv AND receiver = $player", ("$app", app), ("$conv", id),
            ("$player", player)) > 0;

    /// <summary>Messages of others after the subscriber's read mark, counted up to <see cref="ConversationCaps.MaxUnreadCounted"/>.</summary>
    private long Unread(string app, string id, Subscriber subscriber) =>
        Store.Scalar("""
            SELECT COUNT(*) FROM (SELECT 1 FROM messages WHERE app = $app AND conv = $conv AND id > $read AND sender <> $player ORDER BY id LIMIT $cap)
            """, ("$app", app), ("$conv", id), ("$read", subscriber.LastRead), ("$player", subscriber.Player), ("$cap", ConversationCaps.MaxUnreadCounted));

    /// <summary>Every subscriber's unread count, as <see cref="Unread"/> counts it, in one statement.</summary>
    private Dictionary<long, long> UnreadOfAll(string app, string id) =>
        Store.Rows("""
            SELECT s.player, (SELECT COUNT(*) FROM (SELECT 1 FROM messages m WHERE m.app = s.app AND m.conv = s.conv AND m.id > s.last_read
                AND m.sender <> s.player ORDER BY m.id LIMIT $cap)) FROM subscribers s WHERE s.app = $app AND s.conv = $conv
            """, r => (Player: r.GetInt64(0), Count: r.GetInt64(1)), ("$app", app), ("$conv", id), ("$cap", ConversationCaps.MaxUnreadCounted))
            .ToDictionary(u => u.Player, u => u.Count);

    private long SubscriberCount(string app, string id) =>
        Store.Scalar("SELECT COUNT(*) FROM subscribers WHERE app = $app AND conv = $conv", ("$app", app), ("$conv", id));

    /// <summary>Refuses a reply that would count unread messages for more members than one reply counts them for.</summary>
    private void RequireFewUnreadCounts(string app, IEnumerable<string> ids, HashSet<string> attributes)
    {
        if (!attributes.Contains("unread")) return;
        var members = ids.Distinct().Sum(id => SubscriberCount(app, id));
        if (members > ConversationCaps.MaxSubscribers)
        {
            throw ConversationFault.TooMany(string.Create(CultureInfo.InvariantCulture,
                $"Unread counts of {members} members were asked for; one reply counts them for at most {ConversationCaps.MaxSubscribers}."));
        }
    }

    private MessageRow? LastMessage(string app, string id) => Messages(app, id, long.MinValue, long.MaxValue, 1, descending: true).FirstOrDefault();

    private static JsonObject LastMessageJson(MessageRow last)
    {
        var json = MessageJson(last);
        json["messageID"] = last.Id;
        return json;
    }

    private List<MessageRow> Messages(string app, string id, long begin, long end, int limit, bool descending = false) =>
        Store.Rows("SELECT id, sender, created, text, meta FROM messages WHERE app = $app AND conv = $conv AND id >= $begin AND id <= $end ORDER BY id " +
                   (descending ? "DESC" : "") + " LIMIT $limit",
            r => new MessageRow(r.GetInt64(0), r.GetInt64(1), r.GetDouble(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4)),
            ("$app", app), ("$conv", id), ("$begin", begin), ("$end", end), ("$limit", limit));

    private static JsonObject MessageJson(MessageRow message) => new()
    {
        ["wid"] = Text(message.Sender), ["creationTime"] = message.Created, ["text"] = message.Words, ["meta"] = JsonNode.Parse(message.Meta),
    };

    private static JsonObject MessagesJson(List<MessageRow> messages)
    {
        var json = new JsonObject();
        foreach (var message in messages) json[message.Id.ToString(CultureInfo.InvariantCulture)] = MessageJson(message);
        return json;
    }

    /// <summary>
    /// The conversation as the kit reads it; messages and unread counts only when the filters ask for them. Its rows
    /// are read now, under the store's lock; the reply is built from them by the function returned, once the lock is
    /// released.
    /// </summary>
    private Func<JsonNode> ConversationJson(string app, Row row, HashSet<string> attributes, JsonElement? filters)
    {
        // One message alone is served whatever its size, as it came in one request.
        if (attributes.Contains("messages") && MessageBytes(app, row.Id, filters) is { Count: > 1, Bytes: > ReplyBounds.MaxBytes } listed)
        {
            throw TooLarge(ReplyBounds.TooLarge(listed.Bytes));
        }

        RequireFewUnreadCounts(app, [row.Id], attributes);
        var subscribers = Subscribers(app, row.Id);
        List<MessageRow>? messages = null;
        if (attributes.Contains("messages"))
        {
            var (begin, end, limit) = RangeOf(filters);
            messages = Messages(app, row.Id, begin, end, limit);
        }

        var unread = attributes.Contains("unread") ? UnreadOfAll(app, row.Id) : null;
        return () =>
        {
            var json = new JsonObject
            {
                ["conversationID"] = row.Id, ["snid"] = 47, ["gameID"] = app, ["creator"] = Text(row.Creator), ["creationTime"] = row.Created,
                ["modifiedTime"] = row.Modified, ["meta"] = JsonNode.Parse(row.Meta),
            };
            var subscribed = new JsonObject();
            foreach (var subscriber in subscribers) subscribed[Text(subscriber.Player)] = subscriber.Since;
            json["subscribers"] = subscribed;
            if (messages is not null) json["messages"] = MessagesJson(messages);
            if (unread is not null)
            {
                var counts = new JsonObject();
                foreach (var subscriber in subscribers) counts[Text(subscriber.Player)] = unread.GetValueOrDefault(subscriber.Player);
                json["unread"] = counts;
            }

            return json;
        };
    }

    private static (long Begin, long End, int Limit) RangeOf(JsonElement? filters)
    {
        if (filters is not { } f || !f.TryGetProperty("range", out var range) || range.ValueKind != JsonValueKind.Object) return (long.MinValue, long.MaxValue, 100);
        var begin = range.TryGetProperty("begin", out var b) ? ConversationCall.WholeNumber(b, "begin", negative: true) : long.MinValue;
        var end = range.TryGetProperty("end", out var e) ? ConversationCall.WholeNumber(e, "end", negative: true) : long.MaxValue;
        var limit = range.TryGetProperty("limit", out var l) ? (int)Math.Min(ConversationCall.WholeNumber(l, "limit"), int.MaxValue) : 100;
        // A negative limit would be none at all to SQLite.
        if (limit < 0) throw ConversationFault.BadInput("\"range\".\"limit\" is at least 0.");
        if (limit > ReplyBounds.MaxPage) throw TooLarge(ReplyBounds.PageTooLarge(limit));
        return (begin, end, limit);
    }

    // About what a player id and a time take as one entry of a list, with their quotes and separators.
    private const long ListedRowBytes = 32;

    /// <summary>The bytes the messages a reply would list hold as kept, read from the rows' headers and not from the texts.</summary>
    private (long Count, long Bytes) MessageBytes(string app, string id, JsonElement? filters)
    {
        var (begin, end, limit) = RangeOf(filters);
        return Store.Rows("""
            SELECT COUNT(*), COALESCE(SUM(COALESCE(octet_length(text), 0) + octet_length(meta)), 0) FROM (SELECT text, meta FROM messages
                WHERE app = $app AND conv = $conv AND id >= $begin AND id <= $end ORDER BY id LIMIT $limit)
            """, r => (r.GetInt64(0), r.GetInt64(1)), ("$app", app), ("$conv", id), ("$begin", begin), ("$end", end), ("$limit", limit)).Single();
    }

    /// <summary>
    /// Refuses a list of the caller's (its invitations, its ignored players) whose reply would pass the cap, counted
    /// before any row is read: <paramref name="sql"/> answers the rows and the bytes of their texts; each row's
    /// numbers count as <see cref="ListedRowBytes"/>.
    /// </summary>
    private void ListedBytes(string sql, ConversationCall call)
    {
        var (rows, texts) = Store.Rows(sql, r => (r.GetInt64(0), r.GetInt64(1)), ("$app", call.App), ("$player", call.Player)).Single();
        if (texts + (rows * ListedRowBytes) is var bytes && bytes > ReplyBounds.MaxBytes) throw TooLarge(ReplyBounds.TooLarge(bytes));
    }
}
