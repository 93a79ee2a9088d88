/*
 * Turns the raw text answer of a compliance call into a typed success or a ComplianceErrorData.
 * ParseComplianceResponse attaches Read to the request's task, and Read walks the top-level object
 * once, noting where "data" and "error_data" begin. It picks between them only after the loop, so
 * the order of the keys does not matter. Failures found on the client go through Unknown and
 * Failure, which give them the same shape as errors sent by the server.
 */
using Wevra.Core.JsonUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>
/// The compliance answer's reader: "status_code" 0 means "data" holds the value, anything else (or none) that
/// "error_data" holds the error; the body is read whatever the HTTP status. Anything unreadable is a 4999 failure.
/// </summary>
public static class ComplianceServiceUtils
{
    /// <summary>
    /// Read reports its own failures with this code and category Unknown: cancelled, faulted, empty
    /// and unreadable answers alike.
    /// </summary>
    public const int ClientSideErrorCodeUnknown = 4999;
    public const int ClientSideErrorCodePreconditions = 4998;

    /// <summary>
    /// Keyed by the server's text and matched with exact case, so a new category with a text of its
    /// own needs an entry here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, ComplianceServiceErrorCategory> ErrorCategories =
        new Dictionary<string, ComplianceServiceErrorCategory> { ["Compliance.Player.Deleted"] = ComplianceServiceErrorCategory.PlayerDeleted };

    /// <summary>The text of a category, for those that have one.</summary>
    public static string? CategoryName(ComplianceServiceErrorCategory category)
    {
        // The map runs from text to category, so the reverse lookup has to scan it: PlayerDeleted
        // gives "Compliance.Player.Deleted", while Unknown and Precondition fall through to null.
        foreach (var (name, value) in ErrorCategories)
        {
            if (value == category) return name;
        }

        return null;
    }

    public static Task<Result<TSuccess, ComplianceErrorData>> ParseComplianceResponse<TSuccess>(Task<ServiceClientResult<string>> task,
        Func<JsonReader, TSuccess> parseData) => task.Callback(t => Read(t, parseData));

    /// <summary>
    /// The message goes both into the error data and onto the result; the exception is kept on the
    /// result alone.
    /// </summary>
    internal static Result<TSuccess, ComplianceErrorData> Failure<TSuccess>(int code, ComplianceServiceErrorCategory category, string message,
        string? details = null, Exception? exception = null) =>
        Result<TSuccess, ComplianceErrorData>.Error(new ComplianceErrorData(code, category, message, details), message, null, exception);

    private static Result<TSuccess, ComplianceErrorData> Unknown<TSuccess>(string message, Exception? exception = null) =>
        Failure<TSuccess>(ClientSideErrorCodeUnknown, ComplianceServiceErrorCategory.Unknown, message, null, exception);

    private static Result<TSuccess, ComplianceErrorData> Read<TSuccess>(Task<ServiceClientResult<string>> task, Func<JsonReader, TSuccess> parseData)
    {
        // Both states must be handled before task.Result is touched, because Result throws for a
        // cancelled or faulted task.
        if (task.IsCanceled) return Unknown<TSuccess>("Task was canceled.");
        if (task.IsFaulted) return Unknown<TSuccess>("Task was faulted.", task.Exception);
        var result = task.Result;
        result.PreventUncheckedError();
        // The response text comes first, so the JSON error body of a failed HTTP call is still
        // read; ResponseValue is used only without such text and on success.
        var text = result.Response?.Text ?? (result.PeekSuccessful() ? result.ResponseValue : null);
        if (string.IsNullOrEmpty(text)) return Unknown<TSuccess>("No response.");
        try
        {
            var reader = new JsonReader(text, 0);
            if (!reader.ReadObjectStart()) return Unknown<TSuccess>("The response is not a JSON object.");
            int? statusCode = null;
            JsonReader? data = null;
            JsonReader? errorData = null;
            while (reader.ReadKey() is { } key)
            {
                if (key == "status_code")
                {
                    // A null value leaves statusCode unset, which later counts as an error and not
                    // as 0.
                    if (reader.ReadInt() is { } code) statusCode = code;
                }
                else if (key == "data")
                {
                    // A second reader is set at the value before the first one skips it, since
                    // "status_code" may come later and decides whether the value is parsed at all.
                    data = new JsonReader(reader);
                    reader.IgnoreObject();
                }
                else if (key == "error_data")
                {
                    errorData = new JsonReader(reader);
                    reader.IgnoreObject();
                }
                else
                {
                    // The value has to be consumed even though it is only logged, or the next
                    // ReadKey would start in the middle of it.
                    var value = reader.ReadObject();
                    Log<ComplianceService>.Info("Unknown key '{0}' in parsing ParseComplianceResponse with value '{1}'", key.ToString(), Json.Serialize(value));
                }
            }

            if (statusCode == 0)
            {
                // data is null only when the key was absent; a "data" of JSON null still reaches
                // parseData.
                return data is null ? Unknown<TSuccess>("The response has no data.") : Result<TSuccess, ComplianceErrorData>.Success(parseData(data));
            }

            if (errorData is null || ComplianceErrorData.Parse(errorData) is not { } error) return Unknown<TSuccess>("The response has no error_data.");
            return Result<TSuccess, ComplianceErrorData>.Error(error, error.Message);
        }
        catch (Exception e)
        {
            // Covers malformed JSON as well as anything parseData or ComplianceErrorData.Parse
            // throws.
            return Unknown<TSuccess>("The response could not be read.", e);
        }
    }
}
