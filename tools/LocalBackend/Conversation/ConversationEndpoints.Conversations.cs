using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Whole conversations: create, read, join, subscribe, remove, the subscribed list and the metadata.
public sealed partial class ConversationEndpoints
{
    private sealed record Row(string Id, long Creator, string Access, string? Audience, string Meta, double Created, double Modified);

    private sealed record Subscriber(long Player, double Since, long LastRead);

    private JsonNode Create(ConversationCall call)
    {
        var id = call.Text("id") is { Length: > 0 } given ? given : Guid.NewGuid().ToString("N");
        var invited = call.Players("subscribers");
        var created = Store.Atomically(() =>
        {
            if (Find(call.App, id) is not null) return false;
            var now = Store.Now;
            Store.Execute("INSERT INTO conversations VALUES ($app, $id, $creator, $access, $audience, $meta, $now, $now)", ("$app", call.App), ("$id", id),
                ("$creator", call.Player), ("$access", call.Text("accessType") ?? "public"), ("$audience", call.Text("audience")),
                ("$meta", MetaText(call)), ("$now", now));
            foreach (var player in invited.Append(call.Player).Distinct()) AddSubscriber(call.App, id, player, now);
            AddModerators(call, id);
            return true;
        });
        if (!created) throw new ConversationFault(409, "conversation.error.objectExists", "The Conversation " + id + " already exists.");
        Notify(SubscriberIds(call.App, id), Notification("create", id, call.Player));
        return ConversationJson(call.App, Require(call.App, id), call.Attributes(), null);
    }

    private JsonNode Get(ConversationCall call)
    {
        call.Body.TryGetProperty("ids", out var ids);
        if (ids.ValueKind == JsonValueKind.String) return Readable(call, ids.GetString()!);
        if (ids.ValueKind != JsonValueKind.Array) throw ConversationFault.BadInput("\"ids\" is required.");
        var result = new JsonObject();
        foreach (var id in ids.EnumerateArray())
        {
            var name = id.GetString() ?? throw ConversationFault.BadInput("\"ids\" must list texts.");
            result[name] = Find(call.App, name) is null ? null : Readable(call, name);
        }

        return result;
    }

    private JsonNode Join(ConversationCall call)
    {
        var id = call.Id;
        var joined = Store.Atomically(() =>
        {
            var now = Store.Now;
            if (Find(call.App, id) is null)
            {
                Store.Execute("INSERT INTO conversations VALUES ($app, $id, $creator, $access, NULL, $meta, $now, $now)", ("$app", call.App), ("$id", id),
                    ("$creator", call.Player), ("$access", call.Text("accessType") ?? "public"), ("$meta", MetaText(call)), ("$now", now));
                foreach (var player in call.Players("subscribers")) AddSubscriber(call.App, id, player, now);
            }
            else if (Require(call.App, id).Access != "public" && !IsSubscriber(call.App, id, call.Player) && !HasInvite(call.App, id, call.Player))
            {
                throw ConversationFault.AccessDenied("Access Denied. The conversation " + id + " is not public.");
            }

            return AddSubscriber(call.App, id, call.Player, now);
        });
        if (joined) Notify(SubscriberIds(call.App, id), Notification("joinConversation", id, call.Player));
        return ConversationJson(call.App, Require(call.App, id), call.Attributes(), call.Object("filters"));
    }

    private JsonNode Subscribe(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        if (row.Access != "public" && !HasInvite(call.App, row.Id, call.Player) && !IsSubscriber(call.App, row.Id, call.Player))
        {
            throw ConversationFault.AccessDenied("Access Denied. The conversation " + row.Id + " is not public.");
        }

        if (AddSubscriber(call.App, row.Id, call.Player, Store.Now)) Notify(SubscriberIds(call.App, row.Id), Notification("joinConversation", row.Id, call.Player));
        return ConversationJson(call.App, Require(call.App, row.Id), [], null);
    }

    private JsonNode Unsubscribe(ConversationCall call)
    {
        // Of a conversation that is not public, a stranger learns nothing, not even its members.
        var row = Require(call.App, call.Id);
        if (row.Access != "public") RequireSubscriber(call, row.Id);
        var others = SubscriberIds(call.App, row.Id);
        Store.Execute("DELETE FROM subscribers WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
            ("$player", call.Player));
        Store.Execute("DELETE FROM moderators WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
            ("$player", call.Player));
        Notify(others, Notification("leaveConversation", row.Id, call.Player));
        return ConversationJson(call.App, Require(call.App, row.Id), [], null);
    }

    private JsonNode Remove(ConversationCall call)
    {
        if (!call.Internal) throw ConversationFault.AccessDenied("Access Denied. Removing a conversation needs the app's authorisation.");
        var row = Require(call.App, call.Id);
        var subscribers = SubscriberIds(call.App, row.Id);
        foreach (var table in new[] { "conversations", "subscribers", "messages", "moderation", "invites", "moderators" })
        {
            var key = table == "conversations" ? "id" : "conv";
            Store.Execute("DELETE FROM " + table + " WHERE app = $app AND " + key + " = $conv", ("$app", call.App), ("$conv", row.Id));
        }

        Notify(subscribers, Notification("delete", row.Id, call.Player));
        return new JsonObject();
    }

    private JsonNode GetSubscribedConversations(ConversationCall call)
    {
        var filters = call.Object("filters");
        var page = filters is { } f && f.TryGetProperty("pageNumber", out var n) ? n.GetInt32() : 0;
        var size = filters is { } g && g.TryGetProperty("pageSize", out var s) ? Math.Max(1, s.GetInt32()) : 10;
        var ids = Store.Rows("""
            SELECT c.id FROM conversations c JOIN subscribers s ON s.app = c.app AND s.conv = c.id
            WHERE c.app = $app AND s.player = $player ORDER BY c.modified DESC, c.id LIMIT $size OFFSET $offset
            """, r => r.GetString(0), ("$app", call.App), ("$player", call.Player), ("$size", size), ("$offset", page * size));
        var info = new JsonArray();
        foreach (var id in ids)
        {
            var row = Require(call.App, id);
            var subscribers = Subscribers(call.App, id);
            var element = new JsonObject
            {
                ["convId"] = id, ["creationTime"] = row.Created, ["modifiedTime"] = row.Modified,
                ["unreadMsgCount"] = Unread(call.App, id, subscribers.First(x => x.Player == call.Player)),
                ["subscribers"] = new JsonArray(subscribers.Select(x => (JsonNode)Text(x.Player)).ToArray()),
                ["meta"] = JsonNode.Parse(row.Meta),
            };
            if (LastMessage(call.App, id) is { } last) element["lastMessage"] = last;
            info.Add(element);
        }

        return new JsonObject { ["info"] = info };
    }

    private JsonNode EditMeta(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        var meta = call.Object("meta")?.GetRawText() ?? "{}";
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
    private JsonObject Readable(ConversationCall call, string id)
    {
        var row = Require(call.App, id);
        if (row.Access != "public" && !IsSubscriber(call.App, id, call.Player))
        {
            throw ConversationFault.AccessDenied("Access Denied. The actor wid does not have the 'read' permission.");
        }

        return ConversationJson(call.App, row, call.Attributes(), call.Object("filters"));
    }

    private static string MetaText(ConversationCall call) => call.Object("meta")?.GetRawText() ?? "{}";
}
