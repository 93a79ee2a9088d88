/*
 * Keeps one score per app, board and player in the scores table. Answer checks the board name on
 * the routes that have one, then hands over: Score writes, and only for the caller's own id, while
 * Scores, Player and Slice read any player's rows. Ranks are not stored. Slice takes them from the
 * sort position and Player counts the rows ahead, so both must order by score descending and then
 * by lower player id, or they would disagree. Errors made here travel in headers with an empty
 * body.
 */
using System.Globalization;
using System.Text.Json;
using LocalBackend.Access;
using static LocalBackend.JsonFields;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/leaderboards/v2/app/{app}/...": scores per leaderboard and player (set, incremented, deleted), the scores of a list of
/// players, a player's entries and a slice around a rank with the day-long period's metadata. Errors carry "ERROR-CODE".
/// </summary>
public sealed class LeaderboardEndpoints
{
    public const int MaxNameLength = 64;

    private readonly PlayerDataStore _store;

    public LeaderboardEndpoints(PlayerDataStore store)
    {
        _store = store;
    }

    public ScriptedAnswer Answer(ServiceRequest request)
    {
        // With "leaderboards/v2/app/a1/leaderboard/kills/id/7" the app is segment 3, the board
        // segment 5 and the player segment 7.
        var s = request.Segments;
        var app = s[3];
        if (s.Length == 6 && s[4] == "id" && request.Method == "GET") return Player(request, app, s[5]);
        if (s.Length < 6 || s[4] != "leaderboard") return ScriptedAnswer.Text(404, "");
        var board = s[5];
        if (board.Length > MaxNameLength) return Error(400, 203, "The leaderboard name is too long.");
        if (!board.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ':')) return Error(400, 204, "The leaderboard name has bad characters.");
        if (s.Length == 6 && request.Method == "GET") return Slice(request, app, board);
        if (s.Length == 8 && s[6] == "ids" && s[7] == "get" && request.Method == "POST") return Scores(app, board, request.Body());
        if (s.Length == 8 && s[6] == "id")
        {
            if (Numbers.Parse(s[7]) is not { } player || player <= 0) return Error(400, 211, "Invalid player id.");
            // Caller is the player of the session token, set by PlayerServiceEndpoints.Answer
            // before this runs. The id's form is tested first, so a bad id answers 400 and another
            // player's 403.
            if (player != request.Caller) return PlayerServiceEndpoints.Forbidden();
            return Score(request, app, board, player);
        }

        return ScriptedAnswer.Text(404, "");
    }

    // Each write answers the score it made itself, never one read after another caller's write.
    private ScriptedAnswer Score(ServiceRequest request, string app, string board, long player)
    {
        var body = request.Body();
        var key = new (string, object?)[] { ("$app", app), ("$board", board), ("$player", player) };
        switch (request.Method)
        {
            case "PUT":
                if (!body.TryGetProperty("score", out var score)) return Error(400, 308, "The score is missing.");
                var given = ServiceRequest.WholeNumber(score, "score", negative: true);
                // Replaces the whole row, so extra and tier take what this body gives, even null.
                // The increment below instead keeps the stored tier, and the stored extra when
                // none is given.
                _store.Execute("INSERT OR REPLACE INTO scores (app, board, player, score, extra, tier) VALUES ($app, $board, $player, $score, $extra, $tier)",
                    [.. key, ("$score", given), ("$extra", Text(body, "extra")), ("$tier", Text(body, "tier"))]);
                return Written(board, player, given);
            case "POST":
                if (!body.TryGetProperty("incr", out var incr)) return Error(400, 307, "The increment is missing.");
                // Null from Increment means overflow, not a missing row, since a first increment
                // counts from 0.
                return Increment(key, ServiceRequest.WholeNumber(incr, "incr", negative: true), Text(body, "extra"), Text(body, "default_tier")) is { } made
                    ? Written(board, player, made)
                    : Error(400, 410, "The increment takes the score past the 64-bit range.");
            case "DELETE":
                _store.Execute("DELETE FROM scores WHERE app = $app AND board = $board AND player = $player", key);
                return Written(board, player, null);
            default:
                return Error(405, 314, "Method not allowed.");
        }
    }

    /// <summary>
    /// Nests the score under the board and the player, as {"kills": {"7": {"score": 50}}}. A null
    /// score, as after a delete, leaves the player's object empty, whether or not there was a row
    /// to delete.
    /// </summary>
    private static ScriptedAnswer Written(string board, long player, long? score) => Data(json =>
    {
        json.WriteStartObject(board);
        json.WriteStartObject(player.ToString(CultureInfo.InvariantCulture));
        if (score is { } stored) json.WriteNumber("score", stored);
        json.WriteEndObject();
        json.WriteEndObject();
    });

    /// <summary>
    /// The score after the increment, or null when that would leave the 64-bit range (SQLite would turn the sum into a
    /// float, which reads back as the largest score) and the score is left as it was.
    /// </summary>
    private long? Increment((string, object?)[] key, long increment, string? extra, string? tier) => _store.Atomically(() =>
    {
        // No row reads as 0, so a first increment of 5 makes 5. The read, the sum and the write
        // share one Atomically call; apart, two increments of 5 on 10 could both read 10 and leave
        // 15 instead of 20.
        var current = _store.Rows("SELECT score FROM scores WHERE app = $app AND board = $board AND player = $player", r => r.GetInt64(0), key);
        long score;
        try
        {
            // The sum 9223372036854775807 + 1 throws here; without checked, C# would by default
            // wrap it to the lowest negative number.
            score = checked(current.FirstOrDefault() + increment);
        }
        catch (OverflowException)
        {
            return (long?)null;
        }

        // An update leaves tier out, so the body's "default_tier" counts only when the player's
        // row is first made. COALESCE keeps the stored extra when the new one is null.
        _store.Execute("""
            INSERT INTO scores (app, board, player, score, extra, tier) VALUES ($app, $board, $player, $score, $extra, $tier)
            ON CONFLICT (app, board, player) DO UPDATE SET score = $score, extra = COALESCE($extra, extra)
            """, [.. key, ("$score", score), ("$extra", extra), ("$tier", tier)]);
        return score;
    });

    private ScriptedAnswer Scores(string app, string board, JsonElement body)
    {
        if (!body.TryGetProperty("ids", out var ids)) return Error(400, 315, "The ids array is missing.");
        if (ids.ValueKind != JsonValueKind.Array) return Error(400, 316, "The ids are not an array.");
        // The set drops repeated texts, so the page limit counts distinct ids: "7", "7" and "9"
        // make two. A number instead of a string throws InvalidOperationException, which ends as a
        // 400.
        var wanted = ids.EnumerateArray().Select(i => i.GetString()).ToHashSet();
        if (wanted.Count > ReplyBounds.MaxPage) return ReplyBounds.PageTooLarge(wanted.Count);
        var extra = Flag(body, "extra");
        var tier = Flag(body, "include_tier");
        var players = wanted.Select(w => Numbers.Parse(w) is { } p && p > 0 ? p : (long?)null).ToList();
        if (players.Contains(null)) return Error(400, 211, "Invalid player id.");
        // One lookup per player, all in one Atomically call, so no write falls between them.
        // ToList has to stay inside, as the lazy query would otherwise run after the call has
        // ended. A player without a score on the board is absent from the reply, and the others
        // come by rank order, not as asked.
        var rows = _store.Atomically(() => players.SelectMany(p => _store.Rows($"SELECT {RowColumns} FROM scores WHERE app = $app AND board = $board AND player = $player",
            ReadRow, ("$app", app), ("$board", board), ("$player", p!.Value))).OrderByDescending(r => r.Score).ThenBy(r => r.Player).ToList());
        return Data(json =>
        {
            json.WriteStartObject(board);
            foreach (var row in rows)
            {
                json.WriteStartObject(row.Player.ToString(CultureInfo.InvariantCulture));
                json.WriteNumber("score", row.Score);
                if (extra) json.WriteString("extra", row.Extra ?? "");
                if (tier) json.WriteString("tier", row.Tier ?? "");
                json.WriteEndObject();
            }

            json.WriteEndObject();
        });
    }

    /// <summary>
    /// A rank is 1 plus the rows ahead: higher scores, and equal ones with a smaller player id.
    /// With 90 for player 4 and 80 for players 2 and 7, player 7 has two ahead and ranks 3. The
    /// count spans the whole board, whatever the tier. A player without scores gets an empty
    /// object.
    /// </summary>
    private ScriptedAnswer Player(ServiceRequest request, string app, string playerText)
    {
        if (Numbers.Parse(playerText) is not { } player || player <= 0) return Error(400, 211, "Invalid player id.");
        // Each entry's rank is counted by the index, not by reading the board, each count a step of its own, so a player
        // on many boards holds no one else's call for long; the reply is built once the store is let go.
        var entries = _store.Rows($"SELECT {RowColumns}, board FROM scores WHERE app = $app AND player = $player ORDER BY board",
                r => (Row: ReadRow(r), Board: r.GetString(4)), ("$app", app), ("$player", player))
            .Select(e => (e.Row, e.Board, Rank: 1 + _store.Scalar("""
                SELECT COUNT(*) FROM scores WHERE app = $app AND board = $board AND (score > $score OR (score = $score AND player < $player))
                """, ("$app", app), ("$board", e.Board), ("$score", e.Row.Score), ("$player", player)))).ToList();
        return Data(json =>
        {
            json.WriteStartObject(playerText);
            foreach (var (row, board, rank) in entries)
            {
                json.WriteStartArray(board);
                json.WriteStartObject();
                json.WriteNumber("score", row.Score);
                json.WriteNumber("period_offset", 0);
                if (request.Flag("with_rank")) json.WriteNumber("rank", rank);
                if (request.Flag("details"))
                {
                    json.WriteString("tier", row.Tier ?? "");
                    json.WriteString("bucket", "1");
                }

                if (request.Flag("extra")) json.WriteString("extra", row.Extra ?? "");
                json.WriteEndObject();
                json.WriteEndArray();
            }

            json.WriteEndObject();
        });
    }

    // Ranks count from 1, highest score first; the slice is "before" ranks above the given one to "after" below it.
    private ScriptedAnswer Slice(ServiceRequest request, string app, string board)
    {
        var rank = request.Number("rank") ?? 1;
        var (before, after) = (request.Number("before") ?? 0, request.Number("after") ?? 9);
        if (rank < 1 || before < 0 || after < 0) return Error(400, 212, "The rank is at least 1, and before and after at least 0.");
        // The given rank itself adds one row to before and after, hence the >= here and the + 1 in
        // the refusal.
        if (before + after >= ReplyBounds.MaxPage) return ReplyBounds.PageTooLarge(before + after + 1);
        // Rank 10 with 2 before and 3 after gives first 8, a count of 10 + 3 - 8 + 1 = 6 and an
        // offset of 7, so ranks 8 to 13. Near the top the slice gets shorter and does not shift:
        // rank 2 with 5 before and 3 after covers ranks 1 to 5.
        var first = Math.Max(1, rank - before);
        var tier = request.Query.GetValueOrDefault("tier");
        // A null $tier switches the filter off. With a tier given, the offset counts that tier's
        // players alone, so the ranks are ranks within the tier. Sorting by player settles ties,
        // so equal scores keep their places from call to call.
        var rows = _store.Rows($"""
            SELECT {RowColumns} FROM scores WHERE app = $app AND board = $board AND ($tier IS NULL OR tier = $tier)
            ORDER BY score DESC, player LIMIT $count OFFSET $offset
            """, ReadRow, ("$app", app), ("$board", board), ("$tier", tier), ("$count", rank + after - first + 1), ("$offset", first - 1));
        var now = _store.Clock.GetUtcNow();
        // The period is the UTC day by the store's Clock. At 18:00 UTC time_left is 21600 seconds.
        // The period number is the whole days since the Unix epoch, so a start of 1728000000 gives
        // 20000.
        var start = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        var end = start.AddDays(1);
        return Data(json =>
        {
            json.WriteStartArray(board);
            foreach (var (row, i) in rows.Select((r, i) => (r, first + i)))
            {
                json.WriteStartObject();
                json.WriteString("id", row.Player.ToString(CultureInfo.InvariantCulture));
                json.WriteNumber("rank", i);
                json.WriteNumber("score", row.Score);
                if (request.Flag("extra")) json.WriteString("extra", row.Extra ?? "");
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteStartObject("metadata");
            json.WriteStartObject(board);
            json.WriteBoolean("is_active", true);
            json.WriteNumber("start_time", start.ToUnixTimeSeconds());
            json.WriteNumber("end_time", end.ToUnixTimeSeconds());
            json.WriteNumber("time_left", (long)(end - now).TotalSeconds);
            json.WriteNumber("period_number", start.ToUnixTimeSeconds() / 86400);
            json.WriteStartArray("in_windows");
            json.WriteStartObject();
            json.WriteNumber("start", start.ToUnixTimeSeconds());
            json.WriteNumber("end", end.ToUnixTimeSeconds());
            json.WriteEndObject();
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        });
    }

    /// <summary>
    /// ReadRow takes these by position, and Player reads board as column 4 right after them, so a
    /// change to the order or number of columns must be made in all three places.
    /// </summary>
    private const string RowColumns = "player, score, extra, tier";

    private static ScoreRow ReadRow(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3));

    private static ScriptedAnswer Data(Action<System.Text.Json.Utf8JsonWriter> members) =>
        ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }));

    private static ScriptedAnswer Error(int status, int code, string message) =>
        ScriptedAnswer.Text(status, "", new Dictionary<string, string>
        {
            ["ERROR-CODE"] = code.ToString(CultureInfo.InvariantCulture),
            ["ERROR-CATEGORY"] = "leaderboard",
            ["ERROR-MESSAGE"] = message,
        });

    /// <summary>
    /// Only a JSON true counts; a missing key, the string "true" or the number 1 reads as false.
    /// </summary>
    private static bool Flag(JsonElement body, string key) => body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.True;

    private sealed record ScoreRow(long Player, long Score, string? Extra, string? Tier);
}
