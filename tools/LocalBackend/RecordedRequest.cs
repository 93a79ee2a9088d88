using System.Text;
using System.Text.Json;

namespace LocalBackend;

/// <summary>One request as the backend received it; the body is already un-gzipped.</summary>
public sealed class RecordedRequest
{
    private const string SessionTokenPrefix = "token ";

    public RecordedRequest(string method, string path, string query, IReadOnlyList<KeyValuePair<string, string>> headers,
        byte[] rawBody, byte[] body)
    {
        Method = method;
        Path = path;
        Query = query;
        Headers = headers;
        RawBody = rawBody;
        Body = body;
    }

    public string Method { get; }

    /// <summary>The path as sent, starting with "/".</summary>
    public string Path { get; }

    /// <summary>The request target as sent, percent-encoding untouched (path and query); empty when unknown.</summary>
    public string RawTarget { get; init; } = "";

    /// <summary>The query string with its "?", or "".</summary>
    public string Query { get; }

    /// <summary>Headers in arrival order, names as sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    /// <summary>The body bytes on the wire (compressed when the request was).</summary>
    public byte[] RawBody { get; }

    /// <summary>The body after gzip decoding.</summary>
    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The body as JSON; an empty body reads as {}. Throws <see cref="JsonException"/> when it is not JSON.</summary>
    public JsonElement JsonBody()
    {
        using var document = JsonDocument.Parse(Body.Length == 0 ? "{}"u8.ToArray() : Body);
        return document.RootElement.Clone();
    }

    public bool WasGzipped => string.Equals(Header("Content-Encoding"), "gzip", StringComparison.OrdinalIgnoreCase);

    /// <summary>The value of a header, names compared without case; null when absent.</summary>
    public string? Header(string name)
    {
        foreach (var pair in Headers)
        {
            if (string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase)) return pair.Value;
        }

        return null;
    }

    public bool HasHeader(string name) => Header(name) is not null;

    /// <summary>The session token an "Authorization: token ..." header carries (empty when it carries none); null without that header.</summary>
    public string? SessionToken => Header("Authorization") is { } value && value.StartsWith(SessionTokenPrefix, StringComparison.Ordinal)
        ? value[SessionTokenPrefix.Length..]
        : null;

    public override string ToString() => $"{Method} {Path}{Query} ({Body.Length} bytes)";
}
