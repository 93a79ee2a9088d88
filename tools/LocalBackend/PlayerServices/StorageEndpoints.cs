using System.Globalization;
using System.Text.Json;
using LocalBackend.Access;
using static LocalBackend.JsonFields;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/storage/v1/app/{app}/...": blobs of five kinds per player and name, each with a compare-and-set token. Replies are
/// {"data": {name: {player: entry}}}; a failed single call also carries an HTTP error status.
/// </summary>
public sealed partial class StorageEndpoints
{
    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal) { "blob", "appendBlob", "privateBlob", "incBlob", "privateIncBlob" };

    // Anyone may read these, and append to or count up those of other players; only the owner writes the rest.
    private static readonly HashSet<string> PublicKinds = new(StringComparer.Ordinal) { "blob", "appendBlob", "incBlob" };

    /// <summary>Why an increment was refused: the counter would leave the 64-bit range, so it is left as it was.</summary>
    public const string OutOfRange = "The increment takes the value past the 64-bit range.";

    /// <summary>Why an append was refused: the blob would grow past <see cref="MaxAppendBlobSize"/>, so it is left as it was.</summary>
    public const string TooLong = "The append takes the blob past its size cap.";

    /// <summary>The most characters an append blob holds (as "appendBlobSize" counts them).</summary>
    public const int MaxAppendBlobSize = 64 * 1024;

    /// <summary>The most blobs one call for many players names.</summary>
    public const int MaxPlayersPerCall = 100;

    private readonly PlayerDataStore _store;

    public StorageEndpoints(PlayerDataStore store)
    {
        _store = store;
    }

    public ScriptedAnswer Answer(ServiceRequest request)
    {
        var s = request.Segments;
        if (s.Length == 8 && Kinds.Contains(s[4]) && s[6] == "user") return Single(request, s[3], s[4], s[5], ServiceRequest.PlayerId(s[7]));

        if (s.Length == 8 && Kinds.Contains(s[4]) && s[6] == "users") return s[7] == "get" ? GetByName(request, s[3], s[4], s[5]) : PutByName(request, s[3], s[4], s[5]);
        if (s.Length == 7 && s[5] == "users" && s[6] == "get" && s[4] is "blobs" or "appendBlobs" or "incBlobs") return GetByIds(request, s[3], s[4][..^1]);
        return ScriptedAnswer.Text(404, "");
    }

    private ScriptedAnswer Single(ServiceRequest request, string app, string kind, string name, long player)
    {
        if (player != request.Caller && !(request.Method == "GET" && PublicKinds.Contains(kind))) return PlayerServiceEndpoints.Forbidden();
        var key = new BlobKey(app, kind, name, player);
        var entry = _store.Atomically(() => request.Method switch
        {
            "GET" => Get(key, request),
            "POST" => Create(key, Payload(request)),
            "PUT" => Put(key, Payload(request)),
            "DELETE" => Delete(key, request.Number("cas")),
            _ => StorageEntry.Fail("Method not allowed."),
        });
        var status = !entry.IsFailure ? 200 :
            entry.Reason switch { "No data." => 404, "Negative value is not allowed." or OutOfRange => 400, TooLong => 413, _ => 409 };
        return Reply(status, new[] { (name, player, entry) });
    }

    private StorageEntry Get(BlobKey key, ServiceRequest request)
    {
        if (Find(key) is not { } stored) return StorageEntry.Fail("No data.");
        if (request.Number("if-cas-differ") == stored.Cas) return new StorageEntry(StorageEntry.NotModified);
        return request.Flag("cas-only") ? new StorageEntry(StorageEntry.Ok, stored.Cas) : Read(key, stored, false);
    }

    private StorageEntry Create(BlobKey key, JsonElement payload)
    {
        if (Find(key) is not null) return StorageEntry.Fail("Data already present.");
        string value;
        if (IsCounter(key.Kind))
        {
            var initial = ServiceRequest.WholeNumber(payload.GetProperty("value"), "value", negative: true);
            if (initial < 0) return StorageEntry.Fail("Negative value is not allowed.");
            value = initial.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            value = payload.GetProperty("value").GetString() ?? "";
        }

        return new StorageEntry(StorageEntry.Ok, Save(key, value));
    }

    private StorageEntry Put(BlobKey key, JsonElement payload)
    {
        var stored = Find(key);
        var createOnNull = Text(payload, "create-on-null") == "true";
        if (key.Kind == "appendBlob") return Append(key, stored, payload.GetProperty("value").GetString() ?? "");

        if (stored is null && !createOnNull) return StorageEntry.Fail("No data.");
        if (IsCounter(key.Kind))
        {
            if (Sum(stored, ServiceRequest.WholeNumber(payload.GetProperty("value"), "value", negative: true)) is not { } counter) return StorageEntry.Fail(OutOfRange);
            var cas = Save(key, counter.ToString(CultureInfo.InvariantCulture));
            return Text(payload, "return-blob") == "true" ? new StorageEntry(StorageEntry.Ok, cas, Counter: counter) : new StorageEntry(StorageEntry.Ok, cas);
        }

        var expected = Text(payload, "cas");
        if (stored is not null && !string.IsNullOrEmpty(expected) && expected != stored.Cas.ToString(CultureInfo.InvariantCulture))
        {
            return StorageEntry.Fail("Post save.Cannot create.Data present.");
        }

        return new StorageEntry(StorageEntry.Ok, Save(key, payload.GetProperty("value").GetString() ?? ""));
    }

    private StorageEntry Append(BlobKey key, StoredBlob? stored, string appended)
    {
        if (!FitsAppend(stored, appended)) return StorageEntry.Fail(TooLong);
        var value = (stored?.Value ?? "") + appended;
        Save(key, value);
        return new StorageEntry(StorageEntry.Ok, AppendSize: value.Length);
    }

    private static bool FitsAppend(StoredBlob? stored, string appended) => (long)(stored?.Value.Length ?? 0) + appended.Length <= MaxAppendBlobSize;

    private StorageEntry Delete(BlobKey key, long? cas)
    {
        if (Find(key) is not { } stored) return StorageEntry.Fail("No data.");
        if (cas is { } expected && expected != stored.Cas) return StorageEntry.CasRefused();
        Remove(key);
        return new StorageEntry(StorageEntry.Ok, EmptyData: true);
    }

    private static StorageEntry Read(BlobKey key, StoredBlob stored, bool withoutCas) =>
        IsCounter(key.Kind)
            ? new StorageEntry(StorageEntry.Ok, withoutCas ? null : stored.Cas, Counter: Counter(stored))
            : new StorageEntry(StorageEntry.Ok, withoutCas ? null : stored.Cas, stored.Value);

    /// <summary>Whether a call for many players may touch these: the caller's own, or another's public blob when nothing is deleted.</summary>
    private static bool MayTouch(ServiceRequest request, string kind, IEnumerable<long> players) =>
        players.All(p => p == request.Caller) || (PublicKinds.Contains(kind) && !request.Flag("delete-on-get"));

    private static bool IsCounter(string kind) => kind is "incBlob" or "privateIncBlob";

    /// <summary>The counter after the increment; null when that leaves the 64-bit range (SQLite would store it as a float).</summary>
    private static long? Sum(StoredBlob? stored, long increment) => Sum(Counter(stored), increment);

    private static long? Sum(long counter, long increment)
    {
        try
        {
            return checked(counter + increment);
        }
        catch (OverflowException)
        {
            return null;
        }
    }

    private static long Counter(StoredBlob? stored) => stored is null ? 0 : long.Parse(stored.Value, CultureInfo.InvariantCulture);

    /// <summary>The body's "payload", its "ttl" and "cas" read as numbers when given (an empty "cas" is none), else refused.</summary>
    private static JsonElement Payload(ServiceRequest request)
    {
        var payload = request.Body().GetProperty("payload");
        if (payload.TryGetProperty("ttl", out var ttl)) ServiceRequest.WholeNumber(ttl, "ttl");
        if (payload.TryGetProperty("cas", out var cas) && (cas.ValueKind != JsonValueKind.String || cas.GetString() is not "" && Numbers.Parse(cas.GetString()) is null))
        {
            throw new FormatException("\"cas\" must be a token's decimal text, or empty for none.");
        }

        return payload;
    }

    private static ScriptedAnswer Reply(int status, IEnumerable<(string Name, long Player, StorageEntry Entry)> entries)
    {
        var data = Identity.IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            foreach (var group in entries.GroupBy(e => e.Name))
            {
                json.WriteStartObject(group.Key);
                foreach (var (_, player, entry) in group)
                {
                    json.WritePropertyName(player.ToString(CultureInfo.InvariantCulture));
                    entry.Write(json);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();
        });
        return ScriptedAnswer.EnvelopeData(data, status);
    }
}
