using System.Globalization;
using System.Text.Json;

namespace LocalBackend.PlayerServices;

// Many players of one name, or many (player, name) pairs; and the rows behind them.
public sealed partial class StorageEndpoints
{
    private ScriptedAnswer GetByName(ServiceRequest request, string app, string kind, string name)
    {
        var players = Players(Payload(request));
        if (Unbounded(players.Select(p => (name, p))) is { } refused) return refused;
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        return ReadMany(request, players.Select(p => (name, new BlobKey(app, kind, name, p))).ToList());
    }

    private ScriptedAnswer GetByIds(ServiceRequest request, string app, string kind)
    {
        var payload = Payload(request);
        var players = Players(payload);
        var names = payload.GetProperty("blob-names").EnumerateArray().Select(n => n.GetString()!).ToList();
        if (names.Count != players.Count) return ScriptedAnswer.Error(400, "BadRequest", "\"ids\" and \"blob-names\" differ in length.");
        if (Unbounded(players.Select((p, i) => (names[i], p))) is { } refused) return refused;
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        return ReadMany(request, players.Select((p, i) => (names[i], new BlobKey(app, kind, names[i], p))).ToList());
    }

    /// <summary>
    /// The blobs' entries, sized from the store before any value is read: past <see cref="ReplyBounds.MaxBytes"/> the
    /// call is refused with 413 and nothing is read or deleted. The reply is built once the store's lock is let go.
    /// </summary>
    private ScriptedAnswer ReadMany(ServiceRequest request, List<(string Name, BlobKey Key)> blobs)
    {
        var casOnly = request.Flag("cas-only");
        var read = _store.Atomically(() =>
        {
            var bytes = casOnly ? 0 : blobs.Sum(b => Size(b.Key));
            return (Bytes: bytes, Entries: bytes > ReplyBounds.MaxBytes ? null : blobs.Select(b => (b.Name, b.Key.Player, ReadForMulti(b.Key, request))).ToList());
        });
        return read.Entries is { } entries ? Reply(200, entries) : ReplyBounds.TooLarge(read.Bytes);
    }

    private ScriptedAnswer PutByName(ServiceRequest request, string app, string kind, string name)
    {
        var payload = Payload(request);
        var players = Players(payload);
        var values = payload.GetProperty("values").EnumerateArray().ToList();
        if (Unbounded(players.Select(p => (name, p))) is { } refused) return refused;
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        var appended = kind == "appendBlob" ? string.Concat(values.Select(v => v.GetString())) : "";
        var (status, entries) = _store.Atomically(() =>
        {
            // One blob the call would take past its bounds refuses the whole call before anything is written.
            var keys = players.Select(p => new BlobKey(app, kind, name, p)).ToList();
            var outOfRange = IsCounter(kind) ? keys.Where((k, i) => Sum(Find(k), Increment(values, i)) is null).ToList() : [];
            if (outOfRange.Count > 0) return (400, outOfRange.Select(k => (name, k.Player, StorageEntry.Fail(OutOfRange))).ToList());
            var tooLong = kind == "appendBlob" ? keys.Where(k => !FitsAppend(Find(k), appended)).ToList() : [];
            if (tooLong.Count > 0) return (413, tooLong.Select(k => (name, k.Player, StorageEntry.Fail(TooLong))).ToList());
            return (200, keys.Select((k, i) => (name, k.Player, PutForMulti(k, appended, values, i))).ToList());
        });
        return Reply(status, entries);
    }

    /// <summary>
    /// The refusal of a call for many players that names more than <see cref="MaxPlayersPerCall"/> blobs, or one blob
    /// twice (a player twice under one name); null when it is within bounds. So one call's work stays small and
    /// linear in its body, and no other player's call waits long behind it.
    /// </summary>
    private static ScriptedAnswer? Unbounded(IEnumerable<(string Name, long Player)> blobs)
    {
        var seen = new HashSet<(string, long)>();
        foreach (var blob in blobs)
        {
            if (seen.Count == MaxPlayersPerCall) return ScriptedAnswer.Error(400, "BadRequest", $"A call names at most {MaxPlayersPerCall} players.");
            if (!seen.Add(blob)) return ScriptedAnswer.Error(400, "BadRequest", $"The player {blob.Player} is named twice for \"{blob.Name}\".");
        }

        return null;
    }

    private StorageEntry ReadForMulti(BlobKey key, ServiceRequest request)
    {
        if (Find(key) is not { } stored) return StorageEntry.Fail("No data.");
        var deleteOnGet = request.Flag("delete-on-get");
        if (deleteOnGet) Remove(key);
        return request.Flag("cas-only") ? new StorageEntry(StorageEntry.Ok, stored.Cas) : Read(key, stored, deleteOnGet);
    }

    // An append takes every value in order; an increment takes the player's own, the last one standing in for missing ones.
    private StorageEntry PutForMulti(BlobKey key, string appended, List<JsonElement> values, int index)
    {
        var stored = Find(key);
        if (key.Kind == "appendBlob") return Append(key, stored, appended);
        if (!IsCounter(key.Kind)) return StorageEntry.Fail("Only append and increment blobs are written for many players.");
        if (Sum(stored, Increment(values, index)) is not { } counter) return StorageEntry.Fail(OutOfRange);
        return new StorageEntry(StorageEntry.Ok, Save(key, counter.ToString(CultureInfo.InvariantCulture)), Counter: counter);
    }

    private static long Increment(List<JsonElement> values, int index) =>
        values.Count == 0 ? 1 : ServiceRequest.WholeNumber(values[Math.Min(index, values.Count - 1)], "values", negative: true);

    private static List<long> Players(JsonElement payload) => payload.GetProperty("ids").EnumerateArray().Select(id => ServiceRequest.PlayerId(id.GetString())).ToList();

    /// <summary>The bytes the blob's value holds as kept, read from the row's header and not from the value; 0 when there is none.</summary>
    private long Size(BlobKey key) =>
        _store.Scalar("SELECT COALESCE(SUM(octet_length(value)), 0) FROM blobs WHERE app = $app AND kind = $kind AND name = $name AND player = $player",
            Key(key));

    private StoredBlob? Find(BlobKey key) =>
        _store.Rows("SELECT value, cas FROM blobs WHERE app = $app AND kind = $kind AND name = $name AND player = $player",
            r => new StoredBlob(r.GetString(0), r.GetInt64(1)), Key(key)).FirstOrDefault();

    /// <summary>Stores the value with a new token and returns the token; no token is ever given twice, deletes or not.</summary>
    private long Save(BlobKey key, string value)
    {
        var cas = _store.Scalar("UPDATE counters SET value = value + 1 WHERE name = 'cas' RETURNING value");
        _store.Execute("INSERT OR REPLACE INTO blobs (app, kind, name, player, value, cas) VALUES ($app, $kind, $name, $player, $value, $cas)",
            [.. Key(key), ("$value", value), ("$cas", cas)]);
        return cas;
    }

    private void Remove(BlobKey key) =>
        _store.Execute("DELETE FROM blobs WHERE app = $app AND kind = $kind AND name = $name AND player = $player", Key(key));

    private static (string, object?)[] Key(BlobKey key) => [("$app", key.App), ("$kind", key.Kind), ("$name", key.Name), ("$player", key.Player)];

    private sealed record BlobKey(string App, string Kind, string Name, long Player);

    private sealed record StoredBlob(string Value, long Cas);
}
