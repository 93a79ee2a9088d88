/*
 * Records what members hold against each other and takes players out of conversations. Moderate
 * and ReportUsers write to the moderation table, tied to a conversation and told apart by kind,
 * while the ignore list belongs to the player across the whole app. RemovePlayers relies on the
 * moderators table that AddModerators fills from a create's permissions. Methods returning a
 * function do their store work first and leave only the building of the reply to it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalBackend.Access;

namespace LocalBackend.Conversation;

// Moderation of members, removal of players, the ignore list and reports.
public sealed partial class ConversationEndpoints
{
    private Func<JsonNode> Moderate(ConversationCall call, string kind, bool add, string? notification)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        foreach (var target in call.Players("offensiveWIDs"))
        {
            // Both statements take the same parameters, so one call serves adding and removing.
            // The actor is part of the row, so a member lifts only its own mark on a target, not
            // one set by somebody else. Adding a mark that is already stored is skipped without an
            // error.
            Store.Execute(add
                    ? "INSERT OR IGNORE INTO moderation VALUES ($app, $conv, $actor, $target, $kind)"
                    : "DELETE FROM moderation WHERE app = $app AND conv = $conv AND actor = $actor AND target = $target AND kind = $kind",
                ("$app", call.App), ("$conv", row.Id), ("$actor", call.Player), ("$target", target), ("$kind", kind));
        }

        // The caller is among the subscribers told. A null notification makes the change silent.
        if (notification is not null) Notify(SubscriberIds(call.App, row.Id), Notification(notification, row.Id, call.Player));
        return ConversationJson(call.App, row, [], null);
    }

    // A member removes itself; another member only the creator or a moderator removes, and the creator only itself.
    private JsonNode RemovePlayers(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        var players = call.Players("wids");
        var others = players.Where(p => p != call.Player).ToList();
        // The rights are checked for the whole list before the first delete, so a refused call
        // removes nobody. With creator 1, moderator 2 and plain member 3, player 2 may remove 3
        // but not 1, and 3 may remove only itself. Internal calls skip these checks, though the
        // caller must still be a subscriber.
        if (!call.Internal && others.Count > 0)
        {
            if (row.Creator != call.Player && !IsModerator(call.App, row.Id, call.Player))
            {
                throw ConversationFault.AccessDenied("Access Denied. Only the conversation's creator or a moderator removes another member.");
            }

            // The list leaves out the caller, so a creator removing itself doesn't trip this; it
            // stops a moderator from removing the creator.
            if (others.Contains(row.Creator)) throw ConversationFault.AccessDenied("Access Denied. The conversation's creator leaves of itself alone.");
        }

        var removed = new JsonArray();
        foreach (var player in players)
        {
            // Players who aren't members are passed over and stay out of removedWIDs.
            if (!IsSubscriber(call.App, row.Id, player)) continue;
            Store.Execute("DELETE FROM subscribers WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
                ("$player", player));
            // The moderator right goes with the membership; otherwise a player who joined again
            // would still hold it.
            Store.Execute("DELETE FROM moderators WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
                ("$player", player));
            removed.Add(Text(player));
            Notify([player], Notification("removePlayer", row.Id, call.Player));
        }

        var note = Notification("removedPlayersFromChat", row.Id, call.Player);
        // A JsonNode can have only one parent, and the same array goes into the reply below, so
        // the notification needs its own copy.
        note["wid"] = removed.DeepClone();
        // The subscribers are read after the deletes, so this reaches those who remain; the
        // removed players got "removePlayer" instead.
        Notify(SubscriberIds(call.App, row.Id), note);
        return new JsonObject { ["conversationID"] = row.Id, ["removedWIDs"] = removed };
    }

    private bool IsModerator(string app, string id, long player) =>
        Store.Scalar("SELECT COUNT(*) FROM moderators WHERE app = $app AND conv = $conv AND player = $player", ("$app", app), ("$conv", id),
            ("$player", player)) > 0;

    /// <summary>The players a create's "permissions" grant "revoke": they remove members as the creator does.</summary>
    private void AddModerators(ConversationCall call, string id)
    {
        if (call.Object("permissions") is not { } permissions) return;
        foreach (var grant in permissions.EnumerateObject())
        {
            // A key that isn't a player id fails the call whatever its value holds, even if it
            // grants nothing.
            if (Numbers.Parse(grant.Name) is not { } player)
            {
                throw ConversationFault.BadInput("\"permissions\" must be keyed by player ids.");
            }

            // {"42": {"revoke": true}} makes player 42 a moderator; false, the string "true" or a
            // value that isn't an object is passed over.
            if (grant.Value.ValueKind == JsonValueKind.Object && grant.Value.TryGetProperty("revoke", out var revoke) && revoke.ValueKind == JsonValueKind.True)
            {
                Store.Execute("INSERT OR IGNORE INTO moderators VALUES ($app, $conv, $player)", ("$app", call.App), ("$conv", id), ("$player", player));
            }
        }
    }

    private JsonNode IgnoreUsers(ConversationCall call)
    {
        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute("INSERT OR IGNORE INTO ignored VALUES ($app, $player, $target, $now)", ("$app", call.App), ("$player", call.Player),
                ("$target", target), ("$now", Store.Now));
        }

        // Past the cap the call's transaction is rolled back: nothing of it is kept.
        var ignored = Store.Scalar("SELECT COUNT(*) FROM ignored WHERE app = $app AND player = $player", ("$app", call.App), ("$player", call.Player));
        // Counting the stored rows after the inserts means players already on the list aren't
        // counted twice: with a full list, ignoring one of them again passes, while one new player
        // goes over the cap.
        if (ignored > ConversationCaps.MaxIgnored)
        {
            throw ConversationFault.TooMany(string.Create(CultureInfo.InvariantCulture,
                $"The ignore list would hold {ignored} players; it holds at most {ConversationCaps.MaxIgnored}."));
        }

        return new JsonObject();
    }

    // With "0" in place of a list the ignore list is answered, keyed by the player.
    private Func<JsonNode> AcknowledgeUsers(ConversationCall call)
    {
        // Only the string "0" asks for the list; anything else, the number 0 included, is read as
        // players to take off it.
        if (call.Body.TryGetProperty("offensiveWIDs", out var given) && given.ValueKind == JsonValueKind.String && given.GetString() == "0")
        {
            // The second column is 0 because these rows hold no text, so the size is judged by the
            // row count alone.
            ListedBytes("SELECT COUNT(*), 0 FROM ignored WHERE app = $app AND player = $player", call);
            // A list an older build let grow past the cap is answered up to it.
            var rows = Store.Rows("SELECT target, since FROM ignored WHERE app = $app AND player = $player ORDER BY since, target LIMIT $most",
                r => (r.GetInt64(0), r.GetDouble(1)), ("$app", call.App), ("$player", call.Player), ("$most", ConversationCaps.MaxIgnored));
            // Works on rows already in memory, so it can run once the store's lock is released.
            return () =>
            {
                var ignored = new JsonObject();
                foreach (var (target, since) in rows) ignored[Text(target)] = since;
                return new JsonObject { [Text(call.Player)] = ignored };
            };
        }

        // Players who aren't on the list delete nothing and raise no error.
        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute("DELETE FROM ignored WHERE app = $app AND player = $player AND target = $target", ("$app", call.App), ("$player", call.Player),
                ("$target", target));
        }

        return () => new JsonObject();
    }

    /// <summary>
    /// Stores reports in the table Moderate uses, under the fixed kind 'reported', and notifies
    /// nobody. The empty attribute set makes the reply the conversation with its subscribers but
    /// without messages or unread counts.
    /// </summary>
    private Func<JsonNode> ReportUsers(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute("INSERT OR IGNORE INTO moderation VALUES ($app, $conv, $actor, $target, 'reported')", ("$app", call.App), ("$conv", row.Id),
                ("$actor", call.Player), ("$target", target));
        }

        return ConversationJson(call.App, row, [], null);
    }
}
