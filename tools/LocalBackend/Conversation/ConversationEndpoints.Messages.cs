/*
 * Carries a message through its life: written by a subscriber, its meta changed by its sender,
 * removed with the app's authorisation, and marked as read. RequireMessage guards the methods that
 * act on an existing message and hands back its number. MessageReply reads the message at the
 * moment it is called and returns a function that builds the JSON later, so its place before or
 * after a write decides which state the reply shows. Changes are announced to subscribers through
 * Notify.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Writing, changing, removing, reading and reporting messages.
public sealed partial class ConversationEndpoints
{
    private Func<JsonNode> Message(ConversationCall call)
    {
        var id = call.Id;
        var ignoreChecks = call.Body.TryGetProperty("ignorePermissionChecks", out var flag) && flag.ValueKind == System.Text.Json.JsonValueKind.True;
        // Refused before anything is read or written. Without the flag, an internal call must come
        // from a subscriber like any other.
        if (ignoreChecks && !call.Internal) throw ConversationFault.AccessDenied("Access Denied. Skipping permission checks needs the app's authorisation.");
        // Skipping the permission check doesn't skip this one: the conversation must exist.
        Require(call.App, id);
        if (!ignoreChecks) RequireSubscriber(call, id, "write");
        var text = call.Text("text");
        var meta = MetaText(call);
        var next = Store.NextMessageNumber(call.App, id);
        // The message and the conversation's modified time share this one value.
        var at = Store.Now;
        Store.Execute("INSERT INTO messages VALUES ($app, $conv, $id, $sender, $now, $text, $meta)", ("$app", call.App), ("$conv", id), ("$id", next),
            ("$sender", call.Player), ("$now", at), ("$text", text), ("$meta", meta));
        Store.Execute("UPDATE conversations SET modified = $now WHERE app = $app AND id = $id", ("$now", at), ("$app", call.App), ("$id", id));
        var note = Notification("message", id, call.Player);
        note["messageID"] = next;
        note["text"] = text;
        // The meta is stored as text; parsing it puts it in the notification as JSON, not as a
        // quoted string.
        note["meta"] = JsonNode.Parse(meta);
        // The sender is left out, as it gets the message in the reply.
        Notify(SubscriberIds(call.App, id).Where(p => p != call.Player), note);
        return MessageReply(call.App, id, next);
    }

    private Func<JsonNode> RemoveMessage(ConversationCall call)
    {
        if (!call.Internal) throw ConversationFault.AccessDenied("Access Denied. Removing a message needs the app's authorisation.");
        var id = call.Id;
        // Must come before the delete: the row is read here, so the reply still shows the removed
        // message. Afterwards it would list none.
        var reply = MessageReply(call.App, id, RequireMessage(call, id));
        Store.Execute("DELETE FROM messages WHERE app = $app AND conv = $conv AND id = $id", ("$app", call.App), ("$conv", id), ("$id", call.Number("messageID")));
        var note = Notification("deleteMessage", id, call.Player);
        note["messageID"] = call.Number("messageID");
        Notify(SubscriberIds(call.App, id), note);
        return reply;
    }

    private Func<JsonNode> EditMessage(ConversationCall call)
    {
        var id = call.Id;
        var messageId = RequireMessage(call, id);
        // RequireMessage lets any subscriber through, so authorship is checked here, for internal
        // calls as well.
        if (Store.Scalar("SELECT sender FROM messages WHERE app = $app AND conv = $conv AND id = $id", ("$app", call.App), ("$conv", id), ("$id", messageId)) !=
            call.Player)
        {
            throw ConversationFault.AccessDenied("Access Denied. The actor wid does not have the 'write' permission.");
        }

        var meta = MetaText(call);
        // Only the meta changes; text, sender and creation time stay as written.
        Store.Execute("UPDATE messages SET meta = $meta WHERE app = $app AND conv = $conv AND id = $id", ("$meta", meta), ("$app", call.App), ("$conv", id),
            ("$id", messageId));
        var note = Notification("editMessage", id, call.Player);
        note["messageID"] = messageId;
        note["meta"] = JsonNode.Parse(meta);
        Notify(SubscriberIds(call.App, id), note);
        // Read after the update, so the reply carries the new meta.
        return MessageReply(call.App, id, messageId);
    }

    private JsonNode MarkRead(ConversationCall call)
    {
        var id = call.Id;
        Require(call.App, id);
        RequireSubscriber(call, id);
        // A mark past the last number given would cover messages not yet written.
        var read = Math.Min(call.Number("messageID"), Store.LastMessageNumber(call.App, id));
        // MAX keeps the mark from moving back. With the last message at 10 and the mark at 7, a
        // call for 5 leaves 7 and a call for 50 sets 10.
        Store.Execute("UPDATE subscribers SET last_read = MAX(last_read, $read) WHERE app = $app AND conv = $conv AND player = $player",
            ("$read", read), ("$app", call.App), ("$conv", id), ("$player", call.Player));
        return new JsonObject();
    }

    private Func<JsonNode> ReportMessage(ConversationCall call)
    {
        var id = call.Id;
        return MessageReply(call.App, id, RequireMessage(call, id));
    }

    /// <summary>The message number of the call, which must exist in a conversation the caller may read.</summary>
    private long RequireMessage(ConversationCall call, string id)
    {
        Require(call.App, id);
        // Internal calls need no membership, but the conversation and the message must still
        // exist.
        if (!call.Internal) RequireSubscriber(call, id);
        var messageId = call.Number("messageID");
        if (Store.Scalar("SELECT COUNT(*) FROM messages WHERE app = $app AND conv = $conv AND id = $id", ("$app", call.App), ("$conv", id), ("$id", messageId)) == 0)
        {
            throw ConversationFault.NotFound("The Message " + messageId.ToString(CultureInfo.InvariantCulture) + " does not exist.");
        }

        return messageId;
    }

    private Func<JsonNode> MessageReply(string app, string id, long messageId)
    {
        // The same number as begin and end, both inclusive, picks out that one message, or none if
        // it is gone.
        var messages = Messages(app, id, messageId, messageId, 1);
        return () => new JsonObject { ["messages"] = MessagesJson(messages) };
    }
}
