using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/playerprofile/v1/app/{app}/...": one profile per player (read, written whole, deleted), batch reads and a search by
/// name. Answers are the standard envelope; a missing profile is "error_data" with category "profile.not_found". Only the
/// player writes or deletes its profile; others read its public fields (no personal attributes but the picture).
/// </summary>
public sealed class ProfileEndpoints
{
    public const string NotFoundCategory = "profile.not_found";

    private static readonly HashSet<string> PublicAttributes = new(StringComparer.Ordinal) { "profile_picture_url" };

    private readonly PlayerDataStore _store;

    public ProfileEndpoints(PlayerDataStore store)
    {
        _store = store;
    }

    public ScriptedAnswer Answer(ServiceRequest request)
    {
        var s = request.Segments;
        if (s.Length != 6) return ScriptedAnswer.Text(404, "");
        var app = s[3];
        if (s[4] == "player" && long.TryParse(s[5], NumberStyles.None, CultureInfo.InvariantCulture, out var player))
        {
            if (request.Method != "GET" && player != request.Caller) return PlayerServiceEndpoints.Forbidden();
            return request.Method switch
            {
                "GET" => Find(app, player) is { } found ? ScriptedAnswer.EnvelopeData(Shown(found, request.Caller)) : Missing(player),
                "PUT" => ScriptedAnswer.EnvelopeData(Set(app, player, request.Body())),
                "DELETE" => Delete(app, player),
                _ => ScriptedAnswer.Text(405, ""),
            };
        }

        return (request.Method, s[4], s[5]) switch
        {
            ("POST", "players", "batchget") => BatchGet(app, request.Body(), request.Caller),
            ("POST", "players", "search") => Search(app, request.Body().GetProperty("params"), request.Caller),
            _ => ScriptedAnswer.Text(404, ""),
        };
    }

    private string? Find(string app, long player) =>
        _store.Rows("SELECT player, name, attributes, metadata, created_at, updated_at FROM profiles WHERE app = $app AND player = $player",
            Write, ("$app", app), ("$player", player)).FirstOrDefault();

    private string Set(string app, long player, JsonElement body)
    {
        var name = body.TryGetProperty("profile_name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var attributes = body.TryGetProperty("attributes", out var a) && a.ValueKind == JsonValueKind.Object ? Attributes(a) : "{}";
        var metadata = body.TryGetProperty("metadata", out var m) && m.ValueKind == JsonValueKind.Object ? m.GetRawText() : "{}";
        var now = _store.Clock.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture);
        return _store.Atomically(() =>
        {
            _store.Execute("""
                INSERT INTO profiles (app, player, name, attributes, metadata, created_at, updated_at) VALUES ($app, $player, $name, $attributes, $metadata, $now, $now)
                ON CONFLICT (app, player) DO UPDATE SET name = COALESCE($given, name), attributes = $attributes, metadata = $metadata, updated_at = $now
                """, ("$app", app), ("$player", player), ("$name", name ?? ""), ("$given", name), ("$attributes", attributes), ("$metadata", metadata),
                ("$now", now));
            return Find(app, player)!;
        });
    }

    private ScriptedAnswer Delete(string app, long player) =>
        _store.Atomically(() =>
        {
            if (Find(app, player) is null) return Missing(player);
            _store.Execute("DELETE FROM profiles WHERE app = $app AND player = $player", ("$app", app), ("$player", player));
            return ScriptedAnswer.EnvelopeData("null");
        });

    private ScriptedAnswer BatchGet(string app, JsonElement body, long caller)
    {
        var profiles = body.GetProperty("ids").EnumerateArray()
            .Select(id => long.TryParse(id.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? Find(app, p) : null)
            .OfType<string>().Select(p => Shown(p, caller));
        return ScriptedAnswer.EnvelopeData("[" + string.Join(",", profiles) + "]");
    }

    // Names containing the text, without regard to case, in player order.
    private ScriptedAnswer Search(string app, JsonElement parameters, long caller)
    {
        var name = parameters.TryGetProperty("profile_name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var profiles = _store.Rows("""
            SELECT player, name, attributes, metadata, created_at, updated_at FROM profiles
            WHERE app = $app AND ($name IS NULL OR instr(lower(name), lower($name)) > 0) ORDER BY player LIMIT $limit OFFSET $offset
            """, Write, ("$app", app), ("$name", name), ("$limit", parameters.GetProperty("limit").GetInt32()),
            ("$offset", parameters.GetProperty("offset").GetInt32()));
        return ScriptedAnswer.EnvelopeData("[" + string.Join(",", profiles.Select(p => Shown(p, caller))) + "]");
    }

    /// <summary>The stored profile as the caller sees it: whole for its own player, else without the personal attributes.</summary>
    private static string Shown(string profile, long caller)
    {
        var node = JsonNode.Parse(profile)!.AsObject();
        if (node["id"]!.GetValue<string>() == caller.ToString(CultureInfo.InvariantCulture)) return profile;
        var attributes = node["attributes"]!.AsObject();
        foreach (var name in attributes.Select(a => a.Key).Where(k => !PublicAttributes.Contains(k)).ToList()) attributes.Remove(name);
        return node.ToJsonString();
    }

    private static ScriptedAnswer Missing(long player) =>
        ScriptedAnswer.EnvelopeError(404, 404, Identity.IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("code", 404);
            json.WriteString("category", NotFoundCategory);
            json.WriteString("message", "No profile for player " + player + ".");
            json.WriteEndObject();
        }));

    // The client writes "age" as text; the stored copy keeps it as a number, as the server's own does.
    private static string Attributes(JsonElement attributes) => Identity.IdentityReplies.Write(json =>
    {
        json.WriteStartObject();
        foreach (var property in attributes.EnumerateObject())
        {
            if (property.Value.ValueKind == JsonValueKind.Null) continue;
            if (property.Name == "age" && property.Value.ValueKind == JsonValueKind.String && int.TryParse(property.Value.GetString(), out var age))
            {
                json.WriteNumber("age", age);
                continue;
            }

            property.WriteTo(json);
        }

        json.WriteEndObject();
    });

    private static string Write(Microsoft.Data.Sqlite.SqliteDataReader row) => Identity.IdentityReplies.Write(json =>
    {
        json.WriteStartObject();
        json.WriteString("id", row.GetInt64(0).ToString(CultureInfo.InvariantCulture));
        json.WriteString("profile_name", row.GetString(1));
        json.WritePropertyName("attributes");
        json.WriteRawValue(row.GetString(2));
        json.WritePropertyName("metadata");
        json.WriteRawValue(row.GetString(3));
        json.WriteString("created_at", row.GetString(4));
        json.WriteString("updated_at", row.GetString(5));
        json.WriteEndObject();
    });
}
