using System.Globalization;
using System.Text.Json;

namespace LocalBackend.PlayerServices;

// Many players of one name, or many (player, name) pairs; and the rows behind them.
public sealed partial class StorageEndpoints
{
    private ScriptedAnswer GetByName(ServiceRequest request, string app, string kind, string name)
    {
        var players = Players(Payload(request));
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        return _store.Atomically(() => Reply(200, players.Select(p => (name, p, ReadForMulti(new BlobKey(app, kind, name, p), request))).ToList()));
    }

    private ScriptedAnswer GetByIds(ServiceRequest request, string app, string kind)
    {
        var payload = Payload(request);
        var players = Players(payload);
        var names = payload.GetProperty("blob-names").EnumerateArray().Select(n => n.GetString()!).ToList();
        if (names.Count != players.Count) return ScriptedAnswer.Error(400, "BadRequest", "\"ids\" and \"blob-names\" differ in length.");
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        return _store.Atomically(() =>
            Reply(200, players.Select((p, i) => (names[i], p, ReadForMulti(new BlobKey(app, kind, names[i], p), request))).ToList()));
    }

    private ScriptedAnswer PutByName(ServiceRequest request, string app, string kind, string name)
    {
        var payload = Payload(request);
        var players = Players(payload);
        var values = payload.GetProperty("values").EnumerateArray().ToList();
        if (!MayTouch(request, kind, players)) return PlayerServiceEndpoints.Forbidden();
        return _store.Atomically(() =>
        {
            // One counter out of range refuses the whole call before anything is written.
            var outOfRange = IsCounter(kind) ? OutOfRangeAfter(app, kind, name, players, values) : [];
            if (outOfRange.Count > 0) return Reply(400, outOfRange.Select(p => (name, p, StorageEntry.Fail(OutOfRange))).ToList());
            return Reply(200, players.Select((p, i) => (name, p, PutForMulti(new BlobKey(app, kind, name, p), values, i))).ToList());
        });
    }

    /// <summary>
    /// The players whose counter the increments take out of range, in order: a player named twice counts up from its
    /// first increment's sum, as the writes would.
    /// </summary>
    private List<long> OutOfRangeAfter(string app, string kind, string name, List<long> players, List<JsonElement> values)
    {
        var sums = new Dictionary<long, long>();
        var outOfRange = new List<long>();
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var before = sums.TryGetValue(player, out var sum) ? sum : Counter(Find(new BlobKey(app, kind, name, player)));
            if (Sum(before, Increment(values, i)) is { } after) sums[player] = after;
            else if (!outOfRange.Contains(player)) outOfRange.Add(player);
        }

        return outOfRange;
    }

    private StorageEntry ReadForMulti(BlobKey key, ServiceRequest request)
    {
        if (Find(key) is not { } stored) return StorageEntry.Fail("No data.");
        var deleteOnGet = request.Flag("delete-on-get");
        if (deleteOnGet) Remove(key);
        return request.Flag("cas-only") ? new StorageEntry(StorageEntry.Ok, stored.Cas) : Read(key, stored, deleteOnGet);
    }

    // An append takes every value in order; an increment takes the player's own, the last one standing in for missing ones.
    private StorageEntry PutForMulti(BlobKey key, List<JsonElement> values, int index)
    {
        var stored = Find(key);
        if (key.Kind == "appendBlob")
        {
            var appended = (stored?.Value ?? "") + string.Concat(values.Select(v => v.GetString()));
            Save(key, appended);
            return new StorageEntry(StorageEntry.Ok, AppendSize: appended.Length);
        }

        if (!IsCounter(key.Kind)) return StorageEntry.Fail("Only append and increment blobs are written for many players.");
        if (Sum(stored, Increment(values, index)) is not { } counter) return StorageEntry.Fail(OutOfRange);
        return new StorageEntry(StorageEntry.Ok, Save(key, counter.ToString(CultureInfo.InvariantCulture)), Counter: counter);
    }

    private static long Increment(List<JsonElement> values, int index) => values.Count == 0 ? 1 : values[Math.Min(index, values.Count - 1)].GetInt64();

    private static List<long> Players(JsonElement payload) =>
        payload.GetProperty("ids").EnumerateArray().Select(id => long.Parse(id.GetString()!, NumberStyles.None, CultureInfo.InvariantCulture)).ToList();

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
