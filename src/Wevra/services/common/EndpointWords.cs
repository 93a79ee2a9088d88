using Wevra.Core.JsonUtil;
using Wevra.Core.Net;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Whether an answer is in the backend's own words, the only words that may end a record, a purchase or a session for
/// good: its error headers ("ERROR-CATEGORY", "ERROR-MESSAGE"), or a JSON body (sent as JSON) of the endpoint's shape.
/// A proxy's or a portal's page, an empty body, or JSON of another shape under the same status is nobody's verdict.
/// </summary>
public static class EndpointWords
{
    public const string ErrorCategoryHeader = "ERROR-CATEGORY";
    public const string ErrorMessageHeader = "ERROR-MESSAGE";

    private const string JsonWhitespace = " \t\r\n";

    /// <summary>The answer carries the backend's error headers.</summary>
    public static bool HasErrorHeaders(IWebResponse? response) =>
        response is not null && (!string.IsNullOrEmpty(response.GetHeader(ErrorCategoryHeader)) || !string.IsNullOrEmpty(response.GetHeader(ErrorMessageHeader)));

    /// <summary>The answer says its body is JSON ("application/json" or a "+json" type, with any parameters).</summary>
    public static bool IsJson(IWebResponse? response)
    {
        var type = response?.GetHeader("Content-Type");
        if (type is null) return false;
        var media = type.AsSpan();
        var end = media.IndexOf(';');
        if (end >= 0) media = media[..end];
        media = media.Trim(JsonWhitespace);
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase) ||
               media.StartsWith("application/", StringComparison.OrdinalIgnoreCase) && media.EndsWith("+json", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The answer is the empty JSON object, sent as JSON: the words of endpoints that say everything by their status.</summary>
    public static bool IsEmptyObject(IWebResponse? response) => IsJson(response) && ServiceUtils.IsEmptyObject(response!.Text);

    /// <summary>
    /// The answer is the backend's own error: its error headers, or a JSON body that is one object whose "error" (else
    /// "error_data") member is an error object with an integer "code" and a text "message".
    /// </summary>
    public static bool IsError(IWebResponse? response) => HasErrorHeaders(response) || IsJson(response) && HasErrorObject(response!.Text);

    private static bool HasErrorObject(string? text)
    {
        var body = text.AsSpan().Trim(JsonWhitespace);
        // The reader stops after the first value: whatever follows it would be read past.
        if (body.Length < 2 || body[0] != '{' || body[^1] != '}') return false;
        if (Json.Deserialize(text) is not IDictionary<string, object?> root) return false;
        var error = root.TryGetValue("error", out var first) && first is IDictionary<string, object?> ? first
            : root.TryGetValue("error_data", out var second) ? second : null;
        return error is IDictionary<string, object?> fields &&
               fields.TryGetValue("code", out var code) && code is long or int &&
               fields.TryGetValue("message", out var message) && message is string;
    }
}
