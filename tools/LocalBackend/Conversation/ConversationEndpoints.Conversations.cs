/*
 * Carries out the calls that act on a conversation as a whole, against the store's tables. A
 * handler first reads its arguments from the ConversationCall and settles access, then reads or
 * writes rows, and refuses by throwing a ConversationFault. Handlers that change something then
 * push a notification to the members, so the order of member list, write and Notify matters.
 * Remove and EditMeta return finished JSON, while the others return a delegate that builds the
 * reply. Replies that could grow large are sized in SQL first and refused with 413 before their
 * rows are gathered.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Whole conversations: create, read, join, subscribe, remove, the subscribed list and the metadata.
public sealed partial class ConversationEndpoints
{
    /// <summary>
    /// Access is compared only with the exact text "public"; any other value closes the
    /// conversation to strangers. Meta is JSON kept as text and has to be parsed before it goes
    /// into a reply.
    /// </summary>
    private sealed record Row(string Id, long Creator, string Access, string? Audience, string Meta, double Created, double Modified);

    /// <summary>
    /// Since orders the member listings, and LastRead is the read mark from which unread messages
    /// are counted.
    /// </summary>
    private sealed record Subscriber(long Player, double Since, long LastRead);

    private Func<JsonNode> Create(ConversationCall call)
    {
        // A missing or empty "id" gets a generated one of 32 hex digits.
        var id = call.Text("id") is { Length: > 0 } given ? given : Guid.NewGuid().ToString("N");
        // Parsed before the atomic step, so a malformed player list is refused with nothing
        // written.
        var invited = call.Players("subscribers");
        // The existence check and the inserts share one atomic step, so two calls creating the
        // same id cannot both find it free.
        var created = Store.Atomically(() =>
        {
            if (Find(call.App, id) is not null) return false;
            var now = Store.Now;
            // $now is bound to both time columns, so a new conversation's creation and
            // modification times are equal.
            Store.Execute("INSERT INTO conversations VALUES ($app, $id, $creator, $access, $audience, $meta, $now, $now)", ("$app", call.App), ("$id", id),
                ("$creator", call.Player), ("$access", call.Text("accessType") ?? "public"), ("$audience", call.Text("audience")),
                ("$meta", MetaText(call)), ("$now", now));
            // The caller always becomes a member, and Distinct adds a player once: "subscribers"
            // of 7, 9, 9 from caller 9 adds 7 and 9.
            foreach (var player in invited.Append(call.Player).Distinct()) AddSubscriber(call.App, id, player, now);
            AddModerators(call, id);
            return true;
        });
        if (!created) throw new ConversationFault(409, "conversation.error.objectExists", "The Conversation " + id + " already exists.");
        // The members are read back after the atomic step, so the creator is among those notified.
        Notify(SubscriberIds(call.App, id), Notification("create", id, call.Player));
        return ConversationJson(call.App, Require(call.App, id), call.Attributes(), null);
    }

    /// <summary>
    /// A single text in "ids" answers with that conversation itself; an array answers with an
    /// object keyed by id.
    /// </summary>
    private Func<JsonNode> Get(ConversationCall call)
    {
        // A missing "ids" leaves the element Undefined, which fails both kind checks below and
        // ends as bad input.
        call.Body.TryGetProperty("ids", out var ids);
        if (ids.ValueKind == JsonValueKind.String) return Readable(call, ids.GetString()!);
        if (ids.ValueKind != JsonValueKind.Array) throw ConversationFault.BadInput("\"ids\" is required.");
        if (ids.GetArrayLength() > ReplyBounds.MaxPage) throw TooLarge(ReplyBounds.PageTooLarge(ids.GetArrayLength()));
        // Many conversations together: their metadata, subscribers and messages sized before any is read.
        var names = ids.EnumerateArray().Select(id => id.GetString() ?? throw ConversationFault.BadInput("\"ids\" must list texts.")).ToList();
        var attributes = call.Attributes();
        RequireFewUnreadCounts(call.App, names, attributes);
        // The reply has one entry per id, so a repeated id is sized once: "a", "a", "b" counts a
        // and b.
        var bytes = names.Distinct().Sum(name => GatheredBytes(call.App, name, attributes, call.Object("filters")));
        // The gathered size refuses only a list of several ids; a lone id is still held to the
        // member-list bound in Readable.
        if (names.Count > 1 && bytes > ReplyBounds.MaxBytes) throw TooLarge(ReplyBounds.TooLarge(bytes));
        var readable = new List<(string Name, Func<JsonNode>? Reply)>();
        // An unknown id becomes a null entry in the reply, but one the caller may not read throws
        // and refuses the whole call.
        foreach (var name in names) readable.Add((name, Find(call.App, name) is null ? null : Readable(call, name)));
        return () =>
        {
            var result = new JsonObject();
            foreach (var (name, reply) in readable) result[name] = reply?.Invoke();
            return result;
        };
    }

    // About what one conversation's reply holds: its metadata, a short entry per subscriber (twice with unread counts) and the messages asked for.
    private long GatheredBytes(string app, string id, HashSet<string> attributes, JsonElement? filters)
    {
        // SUM over no rows is NULL, so COALESCE makes an unknown id count 0 bytes.
        var meta = Store.Scalar("SELECT COALESCE(SUM(octet_length(meta)), 0) FROM conversations WHERE app = $app AND id = $id", ("$app", app), ("$id", id));
        return meta + SubscriberBytes(app, id, attributes) + (attributes.Contains("messages") ? MessageBytes(app, id, filters).Bytes : 0);
    }

    // A short entry per subscriber, twice with unread counts: the subscribers came in many requests, so even one
    // conversation's list of them is bounded.
    private long SubscriberBytes(string app, string id, HashSet<string> attributes) =>
        SubscriberCount(app, id) * (attributes.Contains("unread") ? 2 * ListedRowBytes : ListedRowBytes);

    /// <summary>
    /// Creates the conversation when the id is unknown, otherwise lets the caller in if it is
    /// public, or if they are a member or invited.
    /// </summary>
    private Func<JsonNode> Join(ConversationCall call)
    {
        var id = call.Id;
        // Read whether or not the join makes the conversation: a bad list is refused either way, not passed over.
        var subscribers = call.Players("subscribers");
        var joined = Store.Atomically(() =>
        {
            var now = Store.Now;
            if (Find(call.App, id) is null)
            {
                Store.Execute("INSERT INTO conversations VALUES ($app, $id, $creator, $access, NULL, $meta, $now, $now)", ("$app", call.App), ("$id", id),
                    ("$creator", call.Player), ("$access", call.Text("accessType") ?? "public"), ("$meta", MetaText(call)), ("$now", now));
                // The listed players are added only when this call creates the conversation; on an
                // existing one the list is checked but adds nobody.
                foreach (var player in subscribers) AddSubscriber(call.App, id, player, now);
            }
            else if (Require(call.App, id).Access != "public" && !IsSubscriber(call.App, id, call.Player) && !HasInvite(call.App, id, call.Player))
            {
                throw ConversationFault.AccessDenied("Access Denied. The conversation " + id + " is not public.");
            }

            // The result tells whether the caller was newly added, so joining again sends no
            // second notification.
            return AddSubscriber(call.App, id, call.Player, now);
        });
        if (joined) Notify(SubscriberIds(call.App, id), Notification("joinConversation", id, call.Player));
        return ConversationJson(call.App, Require(call.App, id), call.Attributes(), call.Object("filters"));
    }

    /// <summary>
    /// Unlike Join, this works only on an existing conversation and never creates one; access is
    /// judged by the same three conditions.
    /// </summary>
    private Func<JsonNode> Subscribe(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        if (row.Access != "public" && !HasInvite(call.App, row.Id, call.Player) && !IsSubscriber(call.App, row.Id, call.Player))
        {
            throw ConversationFault.AccessDenied("Access Denied. The conversation " + row.Id + " is not public.");
        }

        if (AddSubscriber(call.App, row.Id, call.Player, Store.Now)) Notify(SubscriberIds(call.App, row.Id), Notification("joinConversation", row.Id, call.Player));
        return ConversationJson(call.App, Require(call.App, row.Id), [], null);
    }

    private Func<JsonNode> Unsubscribe(ConversationCall call)
    {
        // Of a conversation that is not public, a stranger learns nothing, not even its members.
        var row = Require(call.App, call.Id);
        if (row.Access != "public") RequireSubscriber(call, row.Id);
        // Taken before the deletes, so a leaving member is still in the list and hears of the
        // departure too.
        var others = SubscriberIds(call.App, row.Id);
        Store.Execute("DELETE FROM subscribers WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
            ("$player", call.Player));
        // The moderator row goes with the membership, so it does not linger for a player who later
        // returns. The conversation row stays, even without members.
        Store.Execute("DELETE FROM moderators WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
            ("$player", call.Player));
        Notify(others, Notification("leaveConversation", row.Id, call.Player));
        return ConversationJson(call.App, Require(call.App, row.Id), [], null);
    }

    private JsonNode Remove(ConversationCall call)
    {
        if (!call.Internal) throw ConversationFault.AccessDenied("Access Denied. Removing a conversation needs the app's authorisation.");
        var row = Require(call.App, call.Id);
        // Read before the rows go, as the notification is sent after the deletes and the members
        // could no longer be looked up.
        var subscribers = SubscriberIds(call.App, row.Id);
        // A new table with rows per conversation belongs in this list, or its rows would outlive
        // the conversation. Only these fixed names are joined into the SQL; the values are bound.
        foreach (var table in new[] { "conversations", "subscribers", "messages", "moderation", "invites", "moderators" })
        {
            // The conversations table holds the id in "id", the others refer to it by "conv".
            var key = table == "conversations" ? "id" : "conv";
            Store.Execute("DELETE FROM " + table + " WHERE app = $app AND " + key + " = $conv", ("$app", call.App), ("$conv", row.Id));
        }

        Notify(subscribers, Notification("delete", row.Id, call.Player));
        return new JsonObject();
    }

    /// <summary>
    /// One page of the caller's conversations, newest change first: at most <see cref="ReplyBounds.MaxPage"/> of them,
    /// each naming at most "size" subscribers (the kit asks for 50), and at most <see cref="ReplyBounds.MaxBytes"/> of
    /// their metadata and last messages, sized before any of it is read; a page past either answers 413.
    /// </summary>
    private Func<JsonNode> GetSubscribedConversations(ConversationCall call)
    {
        var filters = call.Object("filters");
        // Pages count from 0: page 3 of size 10 skips 30 rows. The offset is multiplied as a long
        // because a page number near the int limit would overflow.
        var page = Filter(filters, "pageNumber", 0);
        var size = Filter(filters, "pageSize", 10);
        var listed = Filter(filters, "size", ReplyBounds.MaxSubscribersListed);
        if (page < 0 || size < 1 || listed < 0) throw ConversationFault.BadInput("\"pageNumber\" and \"size\" are at least 0, \"pageSize\" at least 1.");
        if (Math.Max(size, listed) > ReplyBounds.MaxPage) throw TooLarge(ReplyBounds.PageTooLarge(Math.Max(size, listed)));
        // The page is chosen first, so only its own conversations' last messages are sized.
        var ids = Store.Rows("""
            SELECT p.id, octet_length(p.meta) + COALESCE((SELECT COALESCE(octet_length(m.text), 0) + octet_length(m.meta) FROM messages m
                WHERE m.app = p.app AND m.conv = p.id ORDER BY m.id DESC LIMIT 1), 0)
            FROM (SELECT c.app, c.id, c.meta, c.modified FROM conversations c JOIN subscribers s ON s.app = c.app AND s.conv = c.id
                WHERE c.app = $app AND s.player = $player ORDER BY c.modified DESC, c.id LIMIT $size OFFSET $offset) p
            ORDER BY p.modified DESC, p.id
            """, r => (Id: r.GetString(0), Bytes: r.IsDBNull(1) ? 0 : r.GetInt64(1)), ("$app", call.App), ("$player", call.Player), ("$size", size),
            ("$offset", (long)page * size));
        // The "is var" pattern always matches and merely names the sum. A page of one conversation
        // passes at any size, so a large one can still be listed.
        if (ids.Count > 1 && ids.Sum(i => i.Bytes) is var bytes && bytes > ReplyBounds.MaxBytes) throw TooLarge(ReplyBounds.TooLarge(bytes));
        var listing = new List<(Row Row, long Unread, List<long> Subscribers, MessageRow? Last)>();
        foreach (var (id, _) in ids)
        {
            // The id came from a join on this player's membership, so a row is expected; Single
            // throws unless there is exactly one.
            var own = Store.Rows("SELECT player, since, last_read FROM subscribers WHERE app = $app AND conv = $conv AND player = $player",
                r => new Subscriber(r.GetInt64(0), r.GetDouble(1), r.GetInt64(2)), ("$app", call.App), ("$conv", id), ("$player", call.Player)).Single();
            // The longest-standing members come first, with the player id breaking ties; a "size"
            // of 0 lists none.
            var subscribers = Store.Rows("SELECT player FROM subscribers WHERE app = $app AND conv = $conv ORDER BY since, player LIMIT $listed",
                r => r.GetInt64(0), ("$app", call.App), ("$conv", id), ("$listed", listed));
            listing.Add((Require(call.App, id), Unread(call.App, id, own), subscribers, LastMessage(call.App, id)));
        }

        // Builds the reply from the gathered listing alone, without another read of the store.
        return () =>
        {
            var info = new JsonArray();
            foreach (var (row, unread, subscribers, last) in listing)
            {
                var element = new JsonObject
                {
                    ["convId"] = row.Id, ["creationTime"] = row.Created, ["modifiedTime"] = row.Modified, ["unreadMsgCount"] = unread,
                    ["subscribers"] = new JsonArray(subscribers.Select(player => (JsonNode)Text(player)).ToArray()),
                    ["meta"] = JsonNode.Parse(row.Meta),
                };
                // A conversation without messages has no "lastMessage" key, rather than a null
                // one.
                if (last is not null) element["lastMessage"] = LastMessageJson(last);
                info.Add(element);
            }

            return new JsonObject { ["info"] = info };
        };
    }

    /// <summary>
    /// Clamps before the cast so a large number cannot wrap round: 5000000000 becomes 2147483647,
    /// which as a "pageSize" is then refused as too large.
    /// </summary>
    private static int Filter(JsonElement? filters, string key, int otherwise) =>
        filters is { } f && f.TryGetProperty(key, out var value) ? (int)Math.Min(ConversationCall.WholeNumber(value, key), int.MaxValue) : otherwise;

    /// <summary>
    /// Turns a prepared size refusal into a fault with the same status, category and message, so a
    /// handler can throw it.
    /// </summary>
    private static ConversationFault TooLarge(ScriptedAnswer answer) =>
        new(answer.Status, answer.Headers["ERROR-CATEGORY"], answer.Headers["ERROR-MESSAGE"]);

    /// <summary>
    /// Replaces the metadata whole rather than merging it; a call without a "meta" object stores
    /// "{}". Only members may do so.
    /// </summary>
    private JsonNode EditMeta(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        var meta = MetaText(call);
        // One reading serves both the row and the reply, so "modifiedTime" matches what is stored.
        // The new time also moves the conversation up its members' listings.
        var now = Store.Now;
        Store.Execute("UPDATE conversations SET meta = $meta, modified = $now WHERE app = $app AND id = $id", ("$meta", meta), ("$now", now),
            ("$app", call.App), ("$id", row.Id));
        var note = Notification("editConversation", row.Id, call.Player);
        note["meta"] = JsonNode.Parse(meta);
        Notify(SubscriberIds(call.App, row.Id), note);
        return new JsonObject
        {
            ["conversationID"] = row.Id, ["audience"] = row.Audience, ["creationTime"] = row.Created, ["modifiedTime"] = now,
        };
    }

    /// <summary>A public conversation, or one the caller belongs to.</summary>
    private Func<JsonNode> Readable(ConversationCall call, string id)
    {
        var row = Require(call.App, id);
        if (row.Access != "public" && !IsSubscriber(call.App, id, call.Player))
        {
            throw ConversationFault.AccessDenied("Access Denied. The actor wid does not have the 'read' permission.");
        }

        var attributes = call.Attributes();
        // Checked here as well because a single id given as text reaches this method without
        // passing the size check in Get.
        if (SubscriberBytes(call.App, id, attributes) is var bytes && bytes > ReplyBounds.MaxBytes) throw TooLarge(ReplyBounds.TooLarge(bytes));
        return ConversationJson(call.App, row, attributes, call.Object("filters"));
    }

    /// <summary>The metadata to keep; one naming a key twice is refused, as it would be kept ambiguous.</summary>
    private static string MetaText(ConversationCall call)
    {
        // The raw text is kept as sent. A missing "meta", or one that is not an object, counts as
        // "{}".
        var meta = call.Object("meta")?.GetRawText() ?? "{}";
        if (UniqueKeys.FirstDuplicate(System.Text.Encoding.UTF8.GetBytes(meta)) is { } key)
        {
            throw ConversationFault.BadInput("\"meta\" names the key \"" + key + "\" twice in one object.");
        }

        return meta;
    }
}
