/*
 * Keeps pending invitations as rows of the invites table, from the insert in Invite to the delete
 * when they are withdrawn or answered. Invite and CancelInvite sort the requested players into
 * lists by outcome, so one player who can't be served doesn't fail the call. Respond turns the
 * caller from receiver into subscriber through AddSubscriber, or just drops the invitation.
 * Pending reads its rows at once and returns a function that builds the reply from them later. The
 * players concerned are told through Notify.
 */
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Invitations: sending, withdrawing, answering and the pending lists.
public sealed partial class ConversationEndpoints
{
    private JsonNode Invite(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        var (invited, existing, subscribed) = (new JsonArray(), new JsonArray(), new JsonArray());
        // Read once, so the invitations of one call and the reply's timestamp carry the same time.
        var now = Store.Now;
        foreach (var player in call.Players("wids"))
        {
            // Membership is tested first, then a pending invitation from any sender, so a player
            // already invited by someone else counts as existing and gets no second row or
            // notification. If the list repeats a player, the second pass finds the row just
            // inserted and lists it as existing too.
            if (IsSubscriber(call.App, row.Id, player)) subscribed.Add(Text(player));
            else if (HasInvite(call.App, row.Id, player)) existing.Add(Text(player));
            else
            {
                Store.Execute("INSERT INTO invites VALUES ($app, $conv, $sender, $receiver, $now)", ("$app", call.App), ("$conv", row.Id),
                    ("$sender", call.Player), ("$receiver", player), ("$now", now));
                invited.Add(Text(player));
                Notify([player], Notification("invite", row.Id, call.Player));
            }
        }

        return new JsonObject
        {
            ["conversationID"] = row.Id, ["invitedWIDs"] = invited, ["existingInvites"] = existing, ["subscribedUsers"] = subscribed, ["timestamp"] = now,
        };
    }

    private JsonNode CancelInvite(ConversationCall call)
    {
        var id = call.Id;
        var (cancelled, unavailable) = (new JsonArray(), new JsonArray());
        foreach (var player in call.Players("wids"))
        {
            // Only an invitation the caller sent counts here. The conversation itself isn't looked
            // up, so an id with no matching rows puts the players in unavailableInvites instead of
            // raising a fault.
            var count = Store.Scalar("SELECT COUNT(*) FROM invites WHERE app = $app AND conv = $conv AND sender = $sender AND receiver = $receiver",
                ("$app", call.App), ("$conv", id), ("$sender", call.Player), ("$receiver", player));
            if (count == 0)
            {
                unavailable.Add(Text(player));
                continue;
            }

            Store.Execute("DELETE FROM invites WHERE app = $app AND conv = $conv AND receiver = $receiver", ("$app", call.App), ("$conv", id),
                ("$receiver", player));
            cancelled.Add(Text(player));
            Notify([player], Notification("cancelInvite", id, call.Player));
        }

        return new JsonObject { ["conversationID"] = id, ["cancelledInvites"] = cancelled, ["unavailableInvites"] = unavailable, ["timestamp"] = Store.Now };
    }

    private JsonNode Respond(ConversationCall call, bool accept)
    {
        var id = call.Id;
        // The senders must be read before AddSubscriber runs, because that deletes the receiver's
        // invitations and nobody would be left to tell about the answer.
        var senders = Store.Rows("SELECT sender FROM invites WHERE app = $app AND conv = $conv AND receiver = $receiver", r => r.GetInt64(0),
            ("$app", call.App), ("$conv", id), ("$receiver", call.Player));
        if (senders.Count == 0) throw ConversationFault.BadInput("no pending invite available for " + id + ".");
        // AddSubscriber returns false for a player who is already a member, so no second join is
        // announced. It throws when the conversation is full, before any invitation is deleted.
        if (accept && AddSubscriber(call.App, id, call.Player, Store.Now))
        {
            Notify(SubscriberIds(call.App, id).Where(p => p != call.Player), Notification("joinConversation", id, call.Player));
        }

        // Needed for a decline, and for an accept by an existing member, where AddSubscriber
        // returns before its own delete. After a fresh join it finds nothing left.
        Store.Execute("DELETE FROM invites WHERE app = $app AND conv = $conv AND receiver = $receiver", ("$app", call.App), ("$conv", id),
            ("$receiver", call.Player));
        Notify(senders, Notification(accept ? "accept" : "decline", id, call.Player));
        return new JsonObject();
    }

    /// <summary>Invitations where the caller is <paramref name="side"/>, by conversation and the player on <paramref name="other"/>.</summary>
    private Func<JsonNode> Pending(ConversationCall call, string side, string other)
    {
        // Column names come from the two fixed operations above, never from the request.
        ListedBytes("SELECT COUNT(*), COALESCE(SUM(octet_length(conv)), 0) FROM invites WHERE app = $app AND " + side + " = $player", call);
        var rows = Store.Rows("SELECT conv, " + other + ", sent FROM invites WHERE app = $app AND " + side + " = $player ORDER BY sent, conv",
            r => (r.GetString(0), r.GetInt64(1), r.GetDouble(2)), ("$app", call.App), ("$player", call.Player));
        return () =>
        {
            var pending = new JsonObject();
            foreach (var (conv, player, sent) in rows)
            {
                // A conversation not seen yet gives null here and gets its own object. Rows (c1,
                // 5, 10.0) and (c1, 7, 12.0) become one c1 entry holding player 5 with 10.0 and
                // player 7 with 12.0.
                if (pending[conv] is not JsonObject players) pending[conv] = players = new JsonObject();
                players[Text(player)] = sent;
            }

            return new JsonObject { ["pendingInvites"] = pending };
        };
    }
}
