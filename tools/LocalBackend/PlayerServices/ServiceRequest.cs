using System.Text.Json;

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

    public long? Number(string key) => Query.TryGetValue(key, out var value) && long.TryParse(value, out var n) ? n : null;
}
