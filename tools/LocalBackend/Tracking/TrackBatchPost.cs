/*
 * Turns a recorded request back into typed batches and records, so that callers need not walk the
 * JSON. TryParse is the way in, as the constructor is private; EventsPosts runs it over many
 * requests and drops those that give null. A wrong shape of the body, a batch or a record rejects
 * the whole post, while a missing or mistyped field inside them falls back to a default.
 */
using System.Text.Json;

namespace LocalBackend.Tracking;

/// <summary>A batch post ("/track/events" or "/track/logBatch") read back from its recorded request.</summary>
public sealed class TrackBatchPost
{
    private TrackBatchPost(RecordedRequest request, IReadOnlyList<TrackBatch> batches, JsonElement root)
    {
        Request = request;
        Batches = batches;
        Root = root;
    }

    public RecordedRequest Request { get; }

    public IReadOnlyList<TrackBatch> Batches { get; }

    /// <summary>The whole body object (standard properties, "playerId", "appLoadId" besides "batches").</summary>
    public JsonElement Root { get; }

    /// <summary>
    /// Flattened again on each enumeration, in batch order and then record order.
    /// </summary>
    public IEnumerable<TrackRecord> Records => Batches.SelectMany(b => b.Records);

    /// <summary>The post, or null when the request is no batch post or its body is not a readable batch object.</summary>
    public static TrackBatchPost? TryParse(RecordedRequest request)
    {
        if (request.Path is not (TrackingEndpoints.EventsPath or TrackingEndpoints.LogBatchPath)) return null;
        try
        {
            using var document = JsonDocument.Parse(request.Body);
            // The clone outlives the document disposed on return; Root and the elements handed to
            // the records point into it.
            var root = document.RootElement.Clone();
            // The kind is tested first because TryGetProperty throws InvalidOperationException on
            // a non-object, which the catch below does not take.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("batches", out var batches) ||
                batches.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var list = new List<TrackBatch>();
            foreach (var batch in batches.EnumerateArray())
            {
                if (batch.ValueKind != JsonValueKind.Object) return null;
                var uuid = batch.TryGetProperty("batchUuid", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString()! : "";
                var records = new List<TrackRecord>();
                // A batch without a "records" array is still kept, with no records.
                if (batch.TryGetProperty("records", out var recs) && recs.ValueKind == JsonValueKind.Array)
                {
                    foreach (var record in recs.EnumerateArray())
                    {
                        if (record.ValueKind != JsonValueKind.Object) return null;
                        // -1 marks an index that is absent, not a number or no 32-bit integer: 7
                        // gives 7, while "7", 1.5 and 3000000000 give -1.
                        var index = record.TryGetProperty("index", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var n) ? n : -1;
                        var name = record.TryGetProperty("wtrackEvent", out var w) && w.ValueKind == JsonValueKind.String ? w.GetString() : null;
                        records.Add(new TrackRecord(index, name, record));
                    }
                }

                list.Add(new TrackBatch(uuid, records));
            }

            return new TrackBatchPost(request, list, root);
        }
        catch (JsonException)
        {
            // An empty body ends here too, since zero bytes are not valid JSON.
            return null;
        }
    }

    /// <summary>Every readable "/track/events" post among the requests, oldest first.</summary>
    public static IReadOnlyList<TrackBatchPost> EventsPosts(IEnumerable<RecordedRequest> requests) =>
        requests.Where(r => r.Path == TrackingEndpoints.EventsPath).Select(TryParse).OfType<TrackBatchPost>().ToArray();
}
