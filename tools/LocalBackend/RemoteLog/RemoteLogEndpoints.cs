using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace LocalBackend.RemoteLog;

/// <summary>
/// "/log/v1/app/{app}/..." posts: a single entry or metric answers an empty object; "levels" and "metrics" answer
/// one "status_code" 0 per element of "data". The posted elements are kept, entries and metrics apart, the newest
/// within the bounds of <see cref="EntriesKept"/> and <see cref="MetricsKept"/>.
/// </summary>
public sealed class RemoteLogEndpoints
{
    public const string Prefix = "/log/v1/app/";

    /// <summary>The entry objects kept, single and batched, with their bounds and the count dropped.</summary>
    public BoundedLog<JsonElement> EntriesKept { get; } = new(SizeOf);

    /// <summary>The metric objects kept, with their bounds and the count dropped.</summary>
    public BoundedLog<JsonElement> MetricsKept { get; } = new(SizeOf);

    /// <summary>The newest entry objects received, single and batched, oldest first.</summary>
    public IReadOnlyList<JsonElement> Entries => EntriesKept.ToArray();

    /// <summary>The newest metric objects received, single and batched, oldest first.</summary>
    public IReadOnlyList<JsonElement> Metrics => MetricsKept.ToArray();

    public ScriptedAnswer? Answer(RecordedRequest request)
    {
        if (!request.Path.StartsWith(Prefix, StringComparison.Ordinal) || request.Method != "POST") return null;
        var batch = request.Path.EndsWith("/levels", StringComparison.Ordinal) || request.Path.EndsWith("/metrics", StringComparison.Ordinal);
        var metric = request.Path.Contains("/perf/", StringComparison.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(request.Body);
            var body = document.RootElement;
            if (!batch)
            {
                Keep(metric, body.Clone());
                return ScriptedAnswer.Json("{}");
            }

            var reply = new StringBuilder("{\"data\":[");
            var first = true;
            foreach (var element in body.GetProperty("data").EnumerateArray())
            {
                Keep(metric, element.Clone());
                reply.Append(first ? "" : ",").Append("{\"status_code\":0}");
                first = false;
            }

            return ScriptedAnswer.Json(reply.Append("]}").ToString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return ScriptedAnswer.Text(400, "{\"error_data\":{\"code\":400,\"category\":\"Log.Payload\",\"message\":\"The body is malformed.\"}}");
        }
    }

    private void Keep(bool metric, JsonElement element) => (metric ? MetricsKept : EntriesKept).Add(element);

    // A clone holds its text and about as much again in its token index.
    private static long SizeOf(JsonElement element) => 2L * JsonMarshal.GetRawUtf8Value(element).Length;
}
