/*
 * Turns a finished call into a type of the caller's choice by running the success or the error
 * delegate, and the error delegate as well when the success delegate throws. The overload with an
 * error map sorts a failure by a fixed order of checks on the response, its headers and the
 * transport error. The other two hand the transport error over as it stands, the shorter one by
 * way of the one with the retry flag.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Wdk.Services.Common;

// The synchronous extractions.
public static partial class ServiceUtils
{
    public static TResult ExtractResponse<TContent, TError, TResult>(ServiceClientResult<TContent> content, IDictionary<string, object>? errors,
        TError unknownError, TError internalError, Func<TContent, TResult> successResult, Func<ErrorInfo<TError>, TResult> errorResult)
    {
        if (content.IsSuccessful)
        {
            Log<ServiceUtilsLog>.Trace("Returning successResult object");
            try
            {
                return successResult(content.ResponseValue);
            }
            catch (Exception e)
            {
                Log<ServiceUtilsLog>.Error(e, "Could not create successResult object.  Result: {0}", content);
                // An exception from successResult ends here as unknownError with the exception
                // attached; one thrown by errorResult reaches the caller.
                return errorResult(new ErrorInfo<TError>(unknownError, "Unexpected response.", null, e));
            }
        }

        Log<ServiceUtilsLog>.Trace("content is not successful for some reason.");
        var transportError = content.ErrorInfo;
        var response = content.Response;
        if (response is null)
        {
            if (content.PeekError() == TransportError.Timeout) Log<ServiceUtilsLog>.Trace("Timeout: null response. Result: {0}", content);
            else Log<ServiceUtilsLog>.Error("Null response.  Result: {0}", content);
            return errorResult(new ErrorInfo<TError>(internalError, "No response.", transportError));
        }

        var errorText = ErrorText(response);
        // Headers "AUTH" and "expired" give the text "AUTH|expired", which a key "expired"
        // matches. The map holds plain objects, so a matched value that is not a TError is passed
        // over without trying later keys, and the checks below decide.
        if (TryMatch(errors, errorText, out var mapped) && mapped is TError error)
        {
            Log<ServiceUtilsLog>.Error("error {0} contains error.  Result: {1}", errorText, content);
            return errorResult(new ErrorInfo<TError>(error, response.GetHeader(ErrorMessageHeader)));
        }

        // Runs after the map, so a mapped header wins over a connection failure, and before the
        // header test, so a connection failure is internalError even when unmapped headers are
        // present.
        if (IsNetworkConnectionProblemOrInternetIsUnreachable(transportError))
        {
            Log<ServiceUtilsLog>.Info("Network connection problem or Internet is unreachable.  Result: {0}", content);
            return errorResult(new ErrorInfo<TError>(internalError, transportError?.Message, transportError));
        }

        if (HasNoErrorHeaders(response))
        {
            Log<ServiceUtilsLog>.Error("Some other transport error occurred.  Forwarding along original error.  Result: {0}", content);
            return errorResult(new ErrorInfo<TError>(internalError, transportError?.Message, transportError));
        }

        Log<ServiceUtilsLog>.Error("Service reported some kind of error, but we don't know what it is.  Reporting as unknown error.  Result: {0}", content);
        return errorResult(new ErrorInfo<TError>(unknownError, response.GetHeader(ErrorMessageHeader)));
    }

    public static TResult ExtractResponse<TContent, TResult>(ServiceClientResult<TContent> content, Func<TContent, TResult> successResult,
        Func<ErrorInfo?, bool, TResult> errorResult)
    {
        if (!content.IsSuccessful) return errorResult(content.ErrorInfo, content.IsRetryable);
        try
        {
            return successResult(content.ResponseValue);
        }
        catch (Exception e)
        {
            // The false reports a failed conversion as not retryable, whatever the content's own
            // flag says.
            return errorResult(new ErrorInfo(null, "Unexpected response.", null, e), false);
        }
    }

    public static TResult ExtractResponse<TContent, TResult>(ServiceClientResult<TContent> content, Func<TContent, TResult> successResult,
        Func<ErrorInfo?, TResult> errorResult) =>
        ExtractResponse(content, successResult, (info, _) => errorResult(info));
}
