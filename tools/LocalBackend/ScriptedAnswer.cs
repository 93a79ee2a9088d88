using System.Text;

namespace LocalBackend;

/// <summary>What the backend answers to one request.</summary>
public sealed class ScriptedAnswer
{
    public int Status { get; init; } = 200;

    /// <summary>Response headers, such as "ERROR-CATEGORY" and "ERROR-MESSAGE".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    public byte[] Body { get; init; } = [];

    public string ContentType { get; init; } = "application/json";

    /// <summary>Wait this long before answering (or dropping).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>When set, the answer announces its whole body but the connection is aborted after this many bytes.</summary>
    public int? CutAfter { get; init; }

    /// <summary>Abort the connection instead of answering.</summary>
    public bool DropConnection { get; init; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    public static ScriptedAnswer Text(int status, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(body), Headers = headers ?? new Dictionary<string, string>() };

    public static ScriptedAnswer Json(string json) => Text(200, json);

    /// <summary>An error answer carrying the backend's error headers.</summary>
    public static ScriptedAnswer Error(int status, string? category, string? message = null, string body = "")
    {
        var headers = new Dictionary<string, string>();
        if (category is not null) headers["ERROR-CATEGORY"] = category;
        if (message is not null) headers["ERROR-MESSAGE"] = message;
        return Text(status, body, headers);
    }

    /// <summary>The standard envelope with a data section; the HTTP status equals the envelope's code.</summary>
    public static ScriptedAnswer EnvelopeData(string dataJson, int httpCode = 200, int statusCode = 0) =>
        Text(httpCode, StandardEnvelope.Data(httpCode, statusCode, dataJson));

    /// <summary>The standard envelope with an error section.</summary>
    public static ScriptedAnswer EnvelopeError(int httpCode, int statusCode, string errorDataJson) =>
        Text(httpCode, StandardEnvelope.Error(httpCode, statusCode, errorDataJson));

    public static ScriptedAnswer Drop(TimeSpan delay = default) => new() { DropConnection = true, Delay = delay };

    public ScriptedAnswer After(TimeSpan delay) => new()
    {
        Status = Status, Headers = Headers, Body = Body, ContentType = ContentType, Delay = delay, DropConnection = DropConnection, CutAfter = CutAfter,
    };
}
