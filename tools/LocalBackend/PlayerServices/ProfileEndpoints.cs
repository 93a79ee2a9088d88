using System.Globalization;
using System.Text.Json;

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
        if (s[4] == "player")
        {
            var player = ServiceRequest.PlayerId(s[5]);
            if (request.Method != "GET" && player != request.Caller) return PlayerServiceEndpoints.Forbidden();
            return request.Method switch
            {
                "GET" => Find(app, player) is { } found ? Data(json => Write(json, found, request.Caller)) : Missing(player),
                "PUT" => Data(json => Write(json, Set(app, player, request.Body()), request.Caller)),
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

    private const string Columns = "player, name, attributes, metadata, created_at, updated_at";

    // The bytes a profile's reply carries of what is kept, read from the rows' headers and not from the values.
    private const string Bytes = "octet_length(name) + octet_length(attributes) + octet_length(metadata)";

    private StoredProfile? Find(string app, long player) =>
        _store.Rows($"SELECT {Columns} FROM profiles WHERE app = $app AND player = $player", Read, ("$app", app), ("$player", player)).FirstOrDefault();

    private StoredProfile Set(string app, long player, JsonElement body)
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

    // At most a page of players, and at most the reply's bytes of what they keep, sized before any profile is read.
    private ScriptedAnswer BatchGet(string app, JsonElement body, long caller)
    {
        var players = body.GetProperty("ids").EnumerateArray().Select(id => ServiceRequest.PlayerId(id.GetString())).Distinct().ToList();
        if (players.Count > ReplyBounds.MaxPage) return ReplyBounds.PageTooLarge(players.Count);
        var read = _store.Atomically(() =>
        {
            var bytes = players.Sum(p => _store.Scalar($"SELECT COALESCE(SUM({Bytes}), 0) FROM profiles WHERE app = $app AND player = $player",
                ("$app", app), ("$player", p)));
            return (Bytes: bytes, Profiles: bytes > ReplyBounds.MaxBytes ? null : players.Select(p => Find(app, p)).OfType<StoredProfile>().ToList());
        });
        return read.Profiles is { } profiles ? List(profiles, caller) : ReplyBounds.TooLarge(read.Bytes);
    }

    // Names containing the text, without regard to case, in player order; a page of at most the page cap and the reply's bytes.
    private ScriptedAnswer Search(string app, JsonElement parameters, long caller)
    {
        var name = parameters.TryGetProperty("profile_name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var limit = ServiceRequest.WholeNumber(parameters.GetProperty("limit"), "limit");
        var offset = ServiceRequest.WholeNumber(parameters.GetProperty("offset"), "offset");
        if (limit < 0 || offset < 0) return ScriptedAnswer.Error(400, "BadRequest", "\"limit\" and \"offset\" are at least 0.");
        if (limit > ReplyBounds.MaxPage) return ReplyBounds.PageTooLarge(limit);
        const string Page = "FROM profiles WHERE app = $app AND ($name IS NULL OR instr(lower(name), lower($name)) > 0) ORDER BY player LIMIT $limit OFFSET $offset";
        var query = new (string, object?)[] { ("$app", app), ("$name", name), ("$limit", limit), ("$offset", offset) };
        var read = _store.Atomically(() =>
        {
            var bytes = _store.Scalar($"SELECT COALESCE(SUM(bytes), 0) FROM (SELECT {Bytes} AS bytes {Page})", query);
            return (Bytes: bytes, Profiles: bytes > ReplyBounds.MaxBytes ? null : _store.Rows($"SELECT {Columns} {Page}", Read, query));
        });
        return read.Profiles is { } profiles ? List(profiles, caller) : ReplyBounds.TooLarge(read.Bytes);
    }

    private static ScriptedAnswer List(List<StoredProfile> profiles, long caller) => ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(json =>
    {
        json.WriteStartArray();
        foreach (var profile in profiles) Write(json, profile, caller);
        json.WriteEndArray();
    }));

    private static ScriptedAnswer Data(Action<Utf8JsonWriter> write) => ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(write));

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
            if (property.Name == "age")
            {
                // The kit sends the age as its decimal text; kept as a number, so anything else is refused.
                var age = property.Value.ValueKind == JsonValueKind.String ? Access.Numbers.Parse(property.Value.GetString()) : Access.Numbers.FromJson(property.Value);
                json.WriteNumber("age", age ?? throw new FormatException("\"age\" must be a whole number."));
                continue;
            }

            property.WriteTo(json);
        }

        json.WriteEndObject();
    });

    private static StoredProfile Read(Microsoft.Data.Sqlite.SqliteDataReader row) =>
        new(row.GetInt64(0), row.GetString(1), row.GetString(2), row.GetString(3), row.GetString(4), row.GetString(5));

    /// <summary>
    /// The stored profile as the caller sees it: whole for its own player, else without the personal attributes. Each
    /// key is written once, so a profile kept with a key twice still reads as one the kit takes.
    /// </summary>
    private static void Write(Utf8JsonWriter json, StoredProfile profile, long caller)
    {
        json.WriteStartObject();
        json.WriteString("id", profile.Player.ToString(CultureInfo.InvariantCulture));
        json.WriteString("profile_name", profile.Name);
        json.WritePropertyName("attributes");
        if (profile.Player == caller)
        {
            UniqueKeys.Write(json, profile.Attributes);
        }
        else
        {
            using var attributes = JsonDocument.Parse(profile.Attributes);
            json.WriteStartObject();
            foreach (var shown in attributes.RootElement.EnumerateObject().Where(a => PublicAttributes.Contains(a.Name)).GroupBy(a => a.Name))
            {
                json.WritePropertyName(shown.Key);
                UniqueKeys.Write(json, shown.Last().Value);
            }

            json.WriteEndObject();
        }

        json.WritePropertyName("metadata");
        UniqueKeys.Write(json, profile.Metadata);
        json.WriteString("created_at", profile.CreatedAt);
        json.WriteString("updated_at", profile.UpdatedAt);
        json.WriteEndObject();
    }

    private sealed record StoredProfile(long Player, string Name, string Attributes, string Metadata, string CreatedAt, string UpdatedAt);
}
