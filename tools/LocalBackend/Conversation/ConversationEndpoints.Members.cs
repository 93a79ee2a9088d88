using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.Conversation;

// Moderation of members, removal of players, the ignore list and reports.
public sealed partial class ConversationEndpoints
{
    private JsonNode Moderate(ConversationCall call, string kind, bool add, string? notification)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute(add
                    ? "INSERT OR IGNORE INTO moderation VALUES ($app, $conv, $actor, $target, $kind)"
                    : "DELETE FROM moderation WHERE app = $app AND conv = $conv AND actor = $actor AND target = $target AND kind = $kind",
                ("$app", call.App), ("$conv", row.Id), ("$actor", call.Player), ("$target", target), ("$kind", kind));
        }

        if (notification is not null) Notify(SubscriberIds(call.App, row.Id), Notification(notification, row.Id, call.Player));
        return ConversationJson(call.App, row, [], null);
    }

    private JsonNode RemovePlayers(ConversationCall call)
    {
        var row = Require(call.App, call.Id);
        RequireSubscriber(call, row.Id);
        var removed = new JsonArray();
        foreach (var player in call.Players("wids"))
        {
            if (!IsSubscriber(call.App, row.Id, player)) continue;
            Store.Execute("DELETE FROM subscribers WHERE app = $app AND conv = $conv AND player = $player", ("$app", call.App), ("$conv", row.Id),
                ("$player", player));
            removed.Add(Text(player));
            Notify([player], Notification("removePlayer", row.Id, call.Player));
        }

        var note = Notification("removedPlayersFromChat", row.Id, call.Player);
        note["wid"] = removed.DeepClone();
        Notify(SubscriberIds(call.App, row.Id), note);
        return new JsonObject { ["conversationID"] = row.Id, ["removedWIDs"] = removed };
    }

    private JsonNode IgnoreUsers(ConversationCall call)
    {
        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute("INSERT OR IGNORE INTO ignored VALUES ($app, $player, $target, $now)", ("$app", call.App), ("$player", call.Player),
                ("$target", target), ("$now", Store.Now));
        }

        return new JsonObject();
    }

    // With "0" in place of a list the ignore list is answered, keyed by the player.
    private JsonNode AcknowledgeUsers(ConversationCall call)
    {
        if (call.Body.TryGetProperty("offensiveWIDs", out var given) && given.ValueKind == JsonValueKind.String && given.GetString() == "0")
        {
            var ignored = new JsonObject();
            foreach (var (target, since) in Store.Rows("SELECT target, since FROM ignored WHERE app = $app AND player = $player ORDER BY since, target",
                         r => (r.GetInt64(0), r.GetDouble(1)), ("$app", call.App), ("$player", call.Player)))
            {
                ignored[Text(target)] = since;
            }

            return new JsonObject { [Text(call.Player)] = ignored };
        }

        foreach (var target in call.Players("offensiveWIDs"))
        {
            Store.Execute("DELETE FROM ignored WHERE app = $app AND player = $player AND target = $target", ("$app", call.App), ("$player", call.Player),
                ("$target", target));
        }

        return new JsonObject();
    }

    private JsonNode ReportUsers(ConversationCall call)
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
