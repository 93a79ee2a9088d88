using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LocalBackend.Tracking;

/// <summary>The reply bodies of the tracking endpoints.</summary>
public static class TrackReplies
{
    /// <summary>The single-call reply: exactly the four letters true.</summary>
    public static ScriptedAnswer True() => ScriptedAnswer.Text(200, "true");

    /// <summary>
    /// A batch reply: an integer "batches" and one result per batch with "batchUuid", "httpCode" and, when that
    /// code is exactly 200, the records the verdict reports.
    /// </summary>
    public static ScriptedAnswer Batches(TrackBatchPost post, Func<TrackBatch, BatchVerdict>? verdict = null)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteNumber("batches", post.Batches.Count);
            writer.WriteStartArray("batchResults");
            foreach (var batch in post.Batches)
            {
                var v = verdict?.Invoke(batch) ?? BatchVerdict.Accepted;
                writer.WriteStartObject();
                writer.WriteString("batchUuid", batch.BatchUuid);
                if (!v.OmitHttpCode) writer.WriteNumber("httpCode", v.HttpCode);
                if (v.ErrorCode != 0) writer.WriteNumber("errorCode", v.ErrorCode);
                if (v.ErrorMsg.Length > 0) writer.WriteString("errorMsg", v.ErrorMsg);
                if (v.HttpCode == 200 && !v.OmitHttpCode)
                {
                    writer.WriteStartArray("records");
                    foreach (var record in v.FailedRecords)
                    {
                        writer.WriteStartObject();
                        writer.WriteNumber("index", record.Index);
                        var name = batch.Records.FirstOrDefault(r => r.Index == record.Index)?.WTrackEvent;
                        if (name is not null) writer.WriteString("wtrackEvent", name);
                        writer.WriteNumber("httpCode", record.HttpCode);
                        writer.WriteNumber("errorCode", record.ErrorCode);
                        writer.WriteString("errorMsg", record.ErrorMsg);
                        writer.WriteEndObject();
                    }

                    writer.WriteEndArray();
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return ScriptedAnswer.Json(Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>A multi reply: one true per element of the body's array under <paramref name="key"/>.</summary>
    public static ScriptedAnswer Multi(RecordedRequest request, string key)
    {
        var count = 0;
        try
        {
            using var document = JsonDocument.Parse(request.Body);
            if (document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty(key, out var array) && array.ValueKind == JsonValueKind.Array)
            {
                count = array.GetArrayLength();
            }
            else
            {
                return Rejected("Missing array " + key);
            }
        }
        catch (JsonException)
        {
            return Rejected("Unreadable body");
        }

        return ScriptedAnswer.Json("[" + string.Join(",", Enumerable.Repeat("true", count)) + "]");
    }

    /// <summary>An analytics-flow reply in its "data" object.</summary>
    public static ScriptedAnswer AnalyticsFlow(string flow, bool isSandbox) =>
        ScriptedAnswer.Json(string.Create(CultureInfo.InvariantCulture,
            $"{{\"data\":{{\"analyticsFlow\":{JsonSerializer.Serialize(flow)},\"isSandbox\":{(isSandbox ? "true" : "false")}}}}}"));

    /// <summary>A send key as plain text.</summary>
    public static ScriptedAnswer SendKey(string key) => new()
    {
        Status = 200, Body = Encoding.UTF8.GetBytes(key), ContentType = "text/plain",
    };

    /// <summary>A body the backend cannot read: 400, not retryable for the client.</summary>
    public static ScriptedAnswer Rejected(string message) => ScriptedAnswer.Error(400, "INVALID_REQUEST", message);
}
