/*
 * Turns the public call overloads into two kinds of exchange: Request calls end in DoRequest,
 * SimpleRequest calls in DoSimpleRequest with the headers given by the caller. Each path checks
 * for disposal and a null uri, and dictionary parameters pass through Serialize before anything is
 * sent. The JSON overloads run a string call and convert its result in DecodeJson. Refused calls
 * and parameters that cannot be serialized come back as finished tasks holding an error result, so
 * callers look at the result and not for an exception.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// The call overloads: checks, request bodies and the decoding of JSON answers.
public abstract partial class ServiceClientCommon
{
    /// <summary>
    /// The body text is passed on as given, null included, and the null session argument means that
    /// no override is asked for.
    /// </summary>
    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method, string? request,
        ServicesSettings? overrideSettings)
    {
        if (!CheckNotDisposedAndUri(uri)) return Refused<string>(DisposedOrNoUri);
        return DoRequest(uri!, method, request, null, overrideSettings);
    }

    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) =>
        RequestString(uri, method, requestParams, null, overrideSettings);

    /// <summary>
    /// Null parameters send no body at all, whereas an empty dictionary still goes through
    /// Serialize and is sent as JSON.
    /// </summary>
    public override Task<ServiceClientResult<string>> RequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings)
    {
        if (!CheckNotDisposedAndUri(uri)) return Refused<string>(DisposedOrNoUri);
        string? body = null;
        if (requestParams is not null)
        {
            body = Serialize(requestParams);
            if (body is null)
            {
                // DoRequest is not reached on this path, so the one-shot headers set for this call
                // are dropped here. Left pending, they would be picked up by a later, unrelated
                // request.
                TakeAdditionalHeaders();
                return NotSerialized();
            }
        }

        return DoRequest(uri!, method, body, overrideSession, overrideSettings);
    }

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServicesSettings? overrideSettings) =>
        RequestJson(uri, method, requestParams, null, overrideSettings);

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, ServiceSession? overrideSession, ServicesSettings? overrideSettings)
    {
        // RequestString repeats this check, but refusing here gives the JSON result type directly,
        // without sending a string refusal through DecodeJson.
        if (!CheckNotDisposedAndUri(uri)) return Refused<Dictionary<string, object>>(DisposedOrNoUri);
        return DecodeJson(RequestString(uri, method, requestParams, overrideSession, overrideSettings));
    }

    public override Task<ServiceClientResult<Dictionary<string, object>>> RequestJsonWithString(string? uri, WebMethod method,
        string? request, ServicesSettings? overrideSettings)
    {
        // The two checks run one after the other, so a disposed client is reported with its own
        // message and the uri is then not looked at.
        if (!Preconditions.False(disposed, "disposed")) return Refused<Dictionary<string, object>>(Disposed);
        if (!Preconditions.NotNull(uri, "uri")) return Refused<Dictionary<string, object>>(DisposedOrNoUri);
        // Uri and disposal are already checked and the body is ready text, so this goes straight
        // to DoRequest.
        return DecodeJson(DoRequest(uri!, method, request, null, overrideSettings));
    }

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        if (!CheckNotDisposedAndUri(uri)) return Refused<string>(DisposedOrNoUri);
        if (requestParams is null) return DoSimpleRequest(uri!, method, null, headers, overrideSettings);
        var body = Serialize(requestParams);
        // Unlike the Request overloads, a serialization failure here leaves pending one-shot
        // headers alone, because simple calls take their headers from the argument.
        return body is null ? NotSerialized() : DoSimpleRequest(uri!, method, body, headers, overrideSettings);
    }

    public override Task<ServiceClientResult<string>> SimpleRequestString(string? uri, WebMethod method, string? jsonStr,
        Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        if (!CheckNotDisposedAndUri(uri)) return Refused<string>(DisposedOrNoUri);
        return DoSimpleRequest(uri!, method, jsonStr, headers, overrideSettings);
    }

    public override Task<ServiceClientResult<Dictionary<string, object>>> SimpleRequestJson(string? uri, WebMethod method,
        Dictionary<string, object>? requestParams, Dictionary<string, string>? headers, ServicesSettings? overrideSettings)
    {
        // Only disposal is checked here. A null uri is refused inside SimpleRequestString, and
        // Decode carries that PreconditionFailed over into the JSON result.
        if (!Preconditions.False(disposed, "disposed")) return Refused<Dictionary<string, object>>(Disposed);
        return DecodeJson(SimpleRequestString(uri, method, requestParams, headers, overrideSettings));
    }

    /// <summary>Both checks are made and logged; either failing refuses the call.</summary>
    private bool CheckNotDisposedAndUri(string? uri)
    {
        var checks = new MultiPreconditions();
        checks.False(disposed, "disposed");
        checks.NotNull(uri, "uri");
        return checks.IsSuccessful;
    }

    /// <summary>The parameters as JSON text, or nothing when the codec cannot write them.</summary>
    private static string? Serialize(Dictionary<string, object> requestParams)
    {
        try
        {
            return Json.Serialize(requestParams);
        }
        catch (Exception e)
        {
            // The exception ends here: callers see only null and answer with NotSerialized, which
            // has no message, so this log entry is the one place that holds the cause.
            Log<ServiceClientCommon>.Error(e, "Could not serialize the request parameters.");
            return null;
        }
    }

    /// <summary>
    /// The task is already complete and both request and response are null, since nothing was sent.
    /// The last argument marks the refusal as not retryable.
    /// </summary>
    private static Task<ServiceClientResult<T>> Refused<T>(string message) =>
        Task.FromResult(new ServiceClientResult<T>(TransportError.PreconditionFailed, null, null, message, null, false));

    private static Task<ServiceClientResult<string>> NotSerialized() =>
        Task.FromResult(new ServiceClientResult<string>(TransportError.CouldNotSerializeRequest, null, null, null, null, false));

    /// <summary>
    /// Decode runs when the string call has finished, so no thread waits for the answer.
    /// </summary>
    private static Task<ServiceClientResult<Dictionary<string, object>>> DecodeJson(Task<ServiceClientResult<string>> textTask) =>
        textTask.CallbackOrForwardErrors(t => Decode(t.Result));

    private static ServiceClientResult<Dictionary<string, object>> Decode(ServiceClientResult<string> text)
    {
        // Peeking tests for success without marking the string result as read.
        if (!text.PeekSuccessful())
        {
            // The error travels on in the JSON result, which the caller reads.
            text.PreventUncheckedError();
            // The whole error info is handed over, with request, response and the retry flag, so
            // the JSON caller sees the same failure as a string caller would.
            return new ServiceClientResult<Dictionary<string, object>>(text.PeekErrorInfo(), text.Request, text.Response, text.IsRetryable);
        }

        // Only a JSON object at the top level counts as success. An answer such as [1,2] is valid
        // JSON but not a dictionary, so it falls through to the error below.
        if (Json.Deserialize(text.ResponseValue) is Dictionary<string, object> json)
        {
            return new ServiceClientResult<Dictionary<string, object>>(json, text.Request, text.Response);
        }

        // Request and response stay attached, so the caller can still inspect the status of an
        // exchange that succeeded over HTTP but had an unusable body.
        return new ServiceClientResult<Dictionary<string, object>>(TransportError.CouldNotDeserializeResponse, text.Request, text.Response,
            null, null, false);
    }
}
