using System.Collections.ObjectModel;
using System.IO.Compression;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Turns transport results of backend calls into a service's typed results, reading the error headers
/// ("ERROR-CATEGORY", "ERROR-MESSAGE") and the error fields of bodies; reads the standard envelope.
/// </summary>
public static partial class ServiceUtils
{
    private const string ErrorCategoryHeader = "ERROR-CATEGORY";
    private const string ErrorMessageHeader = "ERROR-MESSAGE";

    /// <summary>Reads the standard envelope from the answer text, whether the call succeeded or not.</summary>
    public static WevraServiceResponse<TSuccess, TError>? ParseWsr<TSuccess, TError>(ServiceClientResult<string> result,
        Func<JsonReader?, TSuccess> parseData, Func<JsonReader?, TError> parseErrorData) =>
        WevraServiceResponse<TSuccess, TError>.Parse(new JsonReader(result.Response?.Text ?? string.Empty, 0), parseData, parseErrorData);

    public static Task<WevraServiceResponse<TSuccess, TError>?> ParseWsr<TSuccess, TError>(Task<ServiceClientResult<string>> task,
        Func<JsonReader?, TSuccess> parseData, Func<JsonReader?, TError> parseErrorData) =>
        task.CallbackOrForwardErrors(t => ParseWsr(t.Result, parseData, parseErrorData));

    public static ReadOnlyCollection<TInternal>? ParseReadOnlyCollection<TInternal>(JsonReader reader, Func<JsonReader, TInternal> parser) =>
        JsonReaderUtils.ParseList(reader, parser)?.AsReadOnly();

    public static ReadOnlyDictionary<string, TValue>? ParseReadOnlyDictionary<TValue>(JsonReader reader, Func<JsonReader, TValue> parser) =>
        JsonReaderUtils.ParseDictionary(reader, parser) is { } dictionary ? new ReadOnlyDictionary<string, TValue>(dictionary) : null;

    /// <summary>Marks the result of a finished task as read, for calls whose outcome nobody needs.</summary>
    public static void IgnoreErrors<T>(Task<T>? task) where T : Result?
    {
        task?.Callback(t =>
        {
            if (t.Status == TaskStatus.RanToCompletion) t.Result?.PreventUncheckedError();
        });
    }

    public static void DiscardErrors<T>(Task<T>? task) where T : Result? => IgnoreErrors(task);

    /// <summary>A gzip stream into <paramref name="memory"/> at the fastest level; closing it leaves the memory open.</summary>
    public static GZipStream CreateGzipCompressionStream(MemoryStream memory) => new(memory, CompressionLevel.Fastest, leaveOpen: true);

    /// <summary>The category header, "|", the message header; absent headers count as empty.</summary>
    private static string ErrorText(IWebResponse response) =>
        (response.GetHeader(ErrorCategoryHeader) ?? string.Empty) + "|" + (response.GetHeader(ErrorMessageHeader) ?? string.Empty);

    private static bool HasNoErrorHeaders(IWebResponse response) =>
        string.IsNullOrEmpty(response.GetHeader(ErrorCategoryHeader)) && string.IsNullOrEmpty(response.GetHeader(ErrorMessageHeader));

    /// <summary>The first entry, in the map's order, whose key occurs in the text (ordinal, case-sensitive).</summary>
    private static bool TryMatch<TValue>(IEnumerable<KeyValuePair<string, TValue>>? errors, string errorText, out TValue value)
    {
        if (errors is not null)
        {
            foreach (var entry in errors)
            {
                if (entry.Key is not null && errorText.Contains(entry.Key, StringComparison.Ordinal))
                {
                    value = entry.Value;
                    return true;
                }
            }
        }

        value = default!;
        return false;
    }

    /// <summary>A web failure of kind networking error, time-out, no DNS or no internet underneath the transport error.</summary>
    private static bool IsNetworkConnectionProblemOrInternetIsUnreachable(ErrorInfo? errorInfo) =>
        errorInfo?.InnerError?.Error is WebErrorInfo<WebError> web &&
        web.ErrorType is WebError.NetworkingError or WebError.Timeout or WebError.NoDns or WebError.NoInternet;
}
