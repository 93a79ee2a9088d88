using System.Globalization;

namespace LocalBackend;

/// <summary>The backend's standard answer: the HTTP code again, a status code, then data or error data.</summary>
public static class StandardEnvelope
{
    public static string Data(int httpCode, int statusCode, string dataJson) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"success\":{Bool(httpCode)},\"http_code\":{httpCode},\"status_code\":{statusCode},\"data\":{dataJson}}}");

    public static string Error(int httpCode, int statusCode, string errorDataJson) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"success\":{Bool(httpCode)},\"http_code\":{httpCode},\"status_code\":{statusCode},\"error_data\":{errorDataJson}}}");

    private static string Bool(int httpCode) => httpCode is >= 200 and < 300 ? "true" : "false";
}
