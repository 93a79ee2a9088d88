using System.Globalization;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

// Reading the log endpoints' replies. A reply that cannot be read is a failed send, never a faulted task, so the
// batched service retries it and keeps its entries on disk.
public partial class LogService
{
    private const string InternalError = "Internal error.";
    private const string InternalErrorOccurred = "Internal error occurred.";
    private const string UnreadableReply = "The log service's reply could not be read.";

    private static Result GetResultFromJson(ServiceClientResult<Dictionary<string, object>> result)
    {
        // The endpoint takes a single entry or metric with an empty object sent as JSON. A 200 with anything else (an error
        // object, a proxy's JSON or page) delivered nothing.
        if (result.IsSuccessful) return EndpointWords.IsEmptyObject(result.Response) ? Result.Success() : Result.Error(null, UnreadableReply);
        var message = InternalError;
        Exception? failure = null;
        if (result.Response?.Text is { } text && Json.Deserialize(text) is IDictionary<string, object> reply)
        {
            try
            {
                message = FormatError(CollectionsUtil.GetDictionaryOrThrow(reply, "error_data")!);
            }
            catch (Exception e)
            {
                message = UnreadableReply;
                failure = e;
            }
        }

        return Result.Error(null, message, result.ErrorInfo, failure);
    }

    private static LogBatchResult GetBatchResultFromJson(ServiceClientResult<Dictionary<string, object>> result)
    {
        // The status stays with a failure, so the send rule can tell a refusal of the content from an answer that judged nothing.
        var status = result.Response?.Status ?? 0;
        if (!result.IsSuccessful)
        {
            var own = SendRule.MayEnd(status) && SendRule.IsEndpointError(result.Response);
            return new LogBatchResult(InternalErrorOccurred, result.ErrorInfo, null) { Status = status, IsEndpointError = own };
        }

        if (result.ResponseValue is not { } reply) return new LogBatchResult(InternalError, result.ErrorInfo, null) { Status = status };
        try
        {
            var results = new List<Result>();
            foreach (var element in CollectionsUtil.GetListOrThrow<object>(reply, "data")!)
            {
                if (element is not IDictionary<string, object> item) throw new FormatException("A reply entry is not an object.");
                results.Add(CollectionsUtil.GetIntOrThrow(item, "status_code") == 0 ? Result.Success() : Result.Error(null, EntryError(item)));
            }

            return new LogBatchResult(results);
        }
        catch (Exception e)
        {
            return new LogBatchResult(UnreadableReply, result.ErrorInfo, e) { Status = status };
        }
    }

    private static string EntryError(IDictionary<string, object> item)
    {
        if (!item.TryGetValue("error_data", out var errorData) || errorData is null) return string.Empty;
        if (errorData is IDictionary<string, object> details) return details.Count > 0 ? FormatError(details) : string.Empty;
        return errorData is IEnumerable<object> ? string.Empty : errorData.ToStringInvariant();
    }

    public static string FormatError(IDictionary<string, object> json) => string.Format(CultureInfo.InvariantCulture,
        "Error: [ Category = {0}, Code = {1}, Details = {2}, Message = {3} ]",
        CollectionsUtil.GetString(json, "category", "<none>"), CollectionsUtil.GetInt(json, "code", 0),
        CollectionsUtil.GetString(json, "details", "<none>"), CollectionsUtil.GetString(json, "message", "<none>"));
}
