/*
 * Serves JSON documents grouped in named indexes, kept per app as rows in PlayerDataStore. Answer
 * picks the route from the path segments: creating an index comes first, and past that point the
 * index must exist, so the other methods count on its row. Document writes read the stored row,
 * compare versions and write inside one Atomically call, so two callers cannot both pass the check
 * on the same version. The last version given to an id is kept apart from the document and
 * outlasts a delete. Bodies of the wrong shape throw, and PlayerServiceEndpoints.Answer turns that
 * into a 400.
 */
using System.Globalization;
using System.Text.Json;

namespace LocalBackend.PlayerServices;

/// <summary>
/// "/finder/app/{app}/index/{index}...": indexes with a settings id and a mapping id, JSON documents by id with a version
/// that every write raises, and the stored queries "match_all" and "term" ({"field", "value"}). A missing index, document
/// or query answers 404 with the error category "NotFound"; a version that does not match answers 409 "VersionConflict".
/// </summary>
public sealed partial class FinderEndpoints
{
    private readonly PlayerDataStore _store;

    public FinderEndpoints(PlayerDataStore store)
    {
        _store = store;
    }

    public ScriptedAnswer Answer(ServiceRequest request)
    {
        var s = request.Segments;
        if (s.Length < 5 || s[3] != "index") return ScriptedAnswer.Text(404, "");
        var (app, index) = (s[2], s[4]);
        var rest = string.Join("/", s.Skip(5));
        // Creation has to come before the existence check below, which would answer 404 for an
        // index not made yet.
        if (rest.Length == 0 && request.Method == "PUT") return CreateIndex(app, index, request.Body());
        if (!IndexExists(app, index)) return NotFound("No index named " + index + ".");
        if (s.Length == 7 && s[5] == "id") return Document(request, app, index, s[6]);
        return (request.Method, rest) switch
        {
            ("PUT", "mapping") => SetMapping(app, index, request.Body()),
            ("GET", "mapping") => Mapping(app, index),
            ("POST", "search") => Search(app, index, request.Body()),
            _ => ScriptedAnswer.Text(404, ""),
        };
    }

    /// <summary>
    /// A missing settingsId throws KeyNotFoundException and a numeric one
    /// InvalidOperationException, both before the store is touched. A second create leaves the
    /// first index's settings as they were.
    /// </summary>
    private ScriptedAnswer CreateIndex(string app, string index, JsonElement body)
    {
        var settingsId = body.GetProperty("settingsId").GetString();
        // The check and the insert are one step, so of two creates racing, the second sees the first's index.
        var created = _store.Atomically(() =>
        {
            if (IndexExists(app, index)) return false;
            _store.Execute("INSERT INTO search_indexes (app, name, settings_id) VALUES ($app, $name, $settings)", ("$app", app), ("$name", index),
                ("$settings", settingsId));
            return true;
        });
        if (!created) return ScriptedAnswer.Error(409, "IndexExists", "The index " + index + " exists already.");
        return Data(json =>
        {
            json.WriteString("index", index);
            json.WriteString("settingsId", settingsId);
            json.WriteBoolean("acknowledged", true);
        });
    }

    private ScriptedAnswer SetMapping(string app, string index, JsonElement body)
    {
        var mappingId = body.GetProperty("mappingId").GetString();
        _store.Execute("UPDATE search_indexes SET mapping_id = $mapping WHERE app = $app AND name = $name", ("$app", app), ("$name", index), ("$mapping", mappingId));
        return Mapping(app, index);
    }

    /// <summary>
    /// Single relies on Answer having found the index, and on the primary key (app, name) allowing
    /// one row for it. CreateIndex sets no mapping id, so the reply holds a JSON null until
    /// SetMapping has run.
    /// </summary>
    private ScriptedAnswer Mapping(string app, string index)
    {
        var mappingId = _store.Rows("SELECT mapping_id FROM search_indexes WHERE app = $app AND name = $name", r => r.IsDBNull(0) ? null : r.GetString(0),
            ("$app", app), ("$name", index)).Single();
        return Data(json =>
        {
            json.WriteString("index", index);
            if (mappingId is null) json.WriteNull("mappingId");
            else json.WriteString("mappingId", mappingId);
        });
    }

    private ScriptedAnswer Document(ServiceRequest request, string app, string index, string id)
    {
        // Without a version in the query nothing is compared, and the call goes ahead at whatever
        // version is stored.
        var version = request.Number("version");
        if (request.Method == "GET")
        {
            // One document alone is served whatever its size, as it came in one request; its reply is built outside the lock.
            var found = Find(app, index, id);
            if (found is null) return NotFound("No document " + id + ".");
            if (version is { } asked && asked != found.Version) return Conflict();
            return Data(json => WriteDocument(json, id, found.Version, found.Body));
        }

        if (request.Method is not ("PUT" or "DELETE")) return ScriptedAnswer.Text(405, "");
        // The body is read and checked before Atomically, so a malformed one is refused without
        // holding up other callers.
        var body = request.Method == "PUT" ? request.Body() : default;
        if (request.Method == "PUT" && body.ValueKind != JsonValueKind.Object) return ScriptedAnswer.Error(400, "BadRequest", "A document is a JSON object.");
        return _store.Atomically(() =>
        {
            var stored = Find(app, index, id);
            if (request.Method == "DELETE" && stored is null) return NotFound("No document " + id + ".");
            // An id with no document counts as version 0, so PUT with version=0 succeeds only as a
            // create, also after a delete. With version 2 stored, version=1 answers 409 and
            // nothing is written.
            if (version is { } wanted && wanted != (stored?.Version ?? 0)) return Conflict();
            var key = new (string, object?)[] { ("$app", app), ("$idx", index), ("$id", id) };
            if (request.Method == "DELETE")
            {
                // search_versions is left alone, and the reply repeats the version the document
                // had. An id put twice and then deleted reports 2, and its next PUT gets 3 with
                // the result "created".
                _store.Execute("DELETE FROM search_documents WHERE app = $app AND idx = $idx AND id = $id", key);
                return Data(json => WriteResult(json, id, stored!.Version, "deleted"));
            }

            // A recreated document goes on from the version its id last had.
            var next = _store.Scalar("SELECT COALESCE(MAX(version), 0) FROM search_versions WHERE app = $app AND idx = $idx AND id = $id", key) + 1;
            // The first PUT of an id finds no version row, so next is 0 + 1. Both tables take next
            // in the same step; if search_versions fell behind, a later PUT could hand out a
            // version already used.
            _store.Execute("INSERT OR REPLACE INTO search_documents (app, idx, id, version, body) VALUES ($app, $idx, $id, $version, $body)",
                [.. key, ("$version", next), ("$body", body.GetRawText())]);
            _store.Execute("INSERT OR REPLACE INTO search_versions (app, idx, id, version) VALUES ($app, $idx, $id, $version)", [.. key, ("$version", next)]);
            return Data(json => WriteResult(json, id, next, stored is null ? "created" : "updated"));
        });
    }

    private static ScriptedAnswer Conflict() => ScriptedAnswer.Error(409, "VersionConflict", "The document is at another version.");

    private bool IndexExists(string app, string index) =>
        _store.Scalar("SELECT COUNT(*) FROM search_indexes WHERE app = $app AND name = $name", ("$app", app), ("$name", index)) > 0;

    /// <summary>
    /// Null when the id has no document. The columns are read by position, so the SELECT order must
    /// match StoredDocument.
    /// </summary>
    private StoredDocument? Find(string app, string index, string id) =>
        _store.Rows("SELECT id, version, body FROM search_documents WHERE app = $app AND idx = $idx AND id = $id",
            r => new StoredDocument(r.GetString(0), r.GetInt64(1), r.GetString(2)), ("$app", app), ("$idx", index), ("$id", id)).FirstOrDefault();

    private static void WriteDocument(Utf8JsonWriter json, string id, long version, string body)
    {
        json.WriteString("id", id);
        json.WriteNumber("version", version);
        json.WritePropertyName("source");
        UniqueKeys.Write(json, body);
    }

    private static void WriteResult(Utf8JsonWriter json, string id, long version, string result)
    {
        json.WriteString("id", id);
        json.WriteNumber("version", version);
        json.WriteString("result", result);
    }

    private static ScriptedAnswer NotFound(string message) => ScriptedAnswer.Error(404, "NotFound", message);

    /// <summary>
    /// Opens and closes the object around the callback, which therefore writes properties only.
    /// </summary>
    private static ScriptedAnswer Data(Action<Utf8JsonWriter> members) =>
        ScriptedAnswer.EnvelopeData(Identity.IdentityReplies.Write(json =>
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }));

    private sealed record StoredDocument(string Id, long Version, string Body);
}
