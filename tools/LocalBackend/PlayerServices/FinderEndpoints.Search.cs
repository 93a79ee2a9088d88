using System.Text.Json;

namespace LocalBackend.PlayerServices;

// The stored queries, a page at a time: documents are looked at in id order, one read at a time, so no call holds the
// store for long and none gathers more than a reply carries.
public sealed partial class FinderEndpoints
{
    /// <summary>The most documents one search looks at; past them it answers what it found with "next".</summary>
    public const int MaxScanned = 1000;

    /// <summary>The most bytes of documents one search reads; past them it answers what it found with "next".</summary>
    public const long MaxScannedBytes = 4 * ReplyBounds.MaxBytes;

    /// <summary>
    /// The hits of a page: at most <see cref="ReplyBounds.MaxPage"/> and <see cref="ReplyBounds.MaxBytes"/> (one hit
    /// alone goes out whatever its size). "total" counts the page's hits; "next", when the page is not the last, is the
    /// id to send back as "params"."after" for the next page.
    /// </summary>
    private ScriptedAnswer Search(string app, string index, JsonElement body)
    {
        var queryId = body.GetProperty("queryId").GetString();
        var parameters = body.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object ? p : default;
        Func<JsonElement, bool> matches;
        if (queryId == "match_all")
        {
            matches = _ => true;
        }
        else if (queryId == "term" && parameters.ValueKind == JsonValueKind.Object)
        {
            var field = parameters.GetProperty("field").GetString()!;
            var value = parameters.GetProperty("value").ToString();
            matches = d => d.TryGetProperty(field, out var f) && f.ToString() == value;
        }
        else
        {
            return NotFound("No stored query named " + queryId + ".");
        }

        var after = parameters.ValueKind == JsonValueKind.Object ? JsonFields.Text(parameters, "after") ?? "" : "";
        var (hits, next) = Page(app, index, after, queryId == "match_all" ? null : matches);
        return Data(json =>
        {
            json.WriteNumber("total", hits.Count);
            json.WriteStartArray("hits");
            foreach (var hit in hits)
            {
                json.WriteStartObject();
                WriteDocument(json, hit.Id, hit.Version, hit.Body);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            if (next is not null) json.WriteString("next", next);
        });
    }

    // A null test takes every document without reading those that do not fit.
    private (List<StoredDocument> Hits, string? Next) Page(string app, string index, string after, Func<JsonElement, bool>? matches)
    {
        var candidates = _store.Rows("""
            SELECT id, octet_length(body) FROM search_documents WHERE app = $app AND idx = $idx AND id > $after ORDER BY id LIMIT $scanned
            """, r => new DocumentSize(r.GetString(0), r.GetInt64(1)), ("$app", app), ("$idx", index), ("$after", after), ("$scanned", MaxScanned + 1));
        var hits = new List<StoredDocument>();
        long bytes = 0, scannedBytes = 0;
        string? last = null;
        foreach (var (candidate, looked) in candidates.Select((c, i) => (c, i)))
        {
            var full = hits.Count == ReplyBounds.MaxPage || (hits.Count > 0 && bytes + candidate.Bytes > ReplyBounds.MaxBytes);
            if (full || looked == MaxScanned || (looked > 0 && scannedBytes + candidate.Bytes > MaxScannedBytes)) return (hits, last);
            scannedBytes += candidate.Bytes;
            // Gone since the sizes were read: nothing to show of it.
            if (Find(app, index, candidate.Id) is { } document && (matches is null || Matches(document, matches)))
            {
                hits.Add(document);
                bytes += candidate.Bytes;
            }

            last = candidate.Id;
        }

        return (hits, null);
    }

    private static bool Matches(StoredDocument document, Func<JsonElement, bool> matches)
    {
        using var parsed = JsonDocument.Parse(document.Body);
        return matches(parsed.RootElement);
    }

    private sealed record DocumentSize(string Id, long Bytes);
}
