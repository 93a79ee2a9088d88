using System.Text.Json;
using LocalBackend.Access;

namespace LocalBackend.PlayerServices;

/// <summary>
/// One request to a player service, taken apart: the path's segments decoded one by one (so an encoded "/" stays inside
/// its segment), the query's arguments and the JSON body.
/// </summary>
public sealed class ServiceRequest
{
    private ServiceRequest(RecordedRequest request, string[] segments, Dictionary<string, string> query)
    {
        Request = request;
        Method = request.Method;
        Segments = segments;
        Query = query;
    }

    public RecordedRequest Request { get; }

    public string Method { get; }

    public string[] Segments { get; }

    public Dictionary<string, string> Query { get; }

    /// <summary>The player whose live session token the call carries.</summary>
    public long Caller { get; set; }

    public static ServiceRequest From(RecordedRequest request)
    {
        var target = request.RawTarget.Length > 0 ? request.RawTarget : request.Path + request.Query;
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var path = question < 0 ? target : target[..question];
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Select(Uri.UnescapeDataString).ToArray();
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (question >= 0)
        {
            foreach (var pair in target[(question + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var equals = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
                query[key] = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            }
        }

        return new ServiceRequest(request, segments, query);
    }

    /// <summary>Whether the path starts with these segments.</summary>
    public bool StartsWith(params string[] prefix) => Segments.Length >= prefix.Length && prefix.Select((s, i) => Segments[i] == s).All(b => b);

    /// <summary>The body as JSON; an empty body reads as {}. Throws <see cref="JsonException"/> when it is not JSON.</summary>
    public JsonElement Body() => Request.JsonBody();

    public bool Flag(string key) => Query.TryGetValue(key, out var value) && (value is "1" or "true" or "True");

    /// <summary>
    /// The query's number (<see cref="Numbers"/>, none of these takes a minus), null when the key is absent. A value that
    /// is not one throws <see cref="FormatException"/>, answered 400: read as absent it would turn a conditional write
    /// into one that takes no condition.
    /// </summary>
    public long? Number(string key)
    {
        if (!Query.TryGetValue(key, out var value)) return null;
        return Numbers.Parse(value) ?? throw new FormatException($"\"{key}\" must be a decimal number of at most 64 bits, not \"{value}\".");
    }

    /// <summary>A player id as the path or a body writes it; a text that is not one throws <see cref="FormatException"/>, answered 400.</summary>
    public static long PlayerId(string? text) =>
        Numbers.Parse(text) ?? throw new FormatException($"\"{text}\" is not a player id (a decimal number of at most 64 bits).");

    /// <summary>A JSON number of the body (<see cref="Numbers"/>); anything else throws <see cref="FormatException"/>, answered 400.</summary>
    public static long WholeNumber(JsonElement value, string name, bool negative = false) =>
        Numbers.FromJson(value, negative) ?? throw new FormatException($"\"{name}\" must be a whole number of at most 64 bits, not {value.GetRawText()}.");
}
