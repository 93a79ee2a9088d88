/*
 * Maps the task of a backend call to a task of a service result, in two families: extraction,
 * which converts the response value, and a check, which only tells success from failure. Every
 * continuation asks Antecedent first and reads the task's result only when that gives nothing. As
 * a rule internalError stands for a call that brought no usable answer, and unknownError for an
 * answer that was not understood. Errors found by the map or in a body carry their own value.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

// The task forms: each continues whatever the outcome and gives the service's own result.
public static partial class ServiceUtils
{
    private const string NoErrorHeaders = "Error occured, but no error headers were provided.";
    private const string NoResponse = "No response.";

    /// <summary>
    /// Looks at the headers only when the transport failed; a successful call goes straight to the
    /// conversion. Unlike the synchronous form it has no separate connection check, so such a
    /// failure with a response but no headers ends as internalError with the transport error
    /// attached.
    /// </summary>
    public static Task<Result<TSuccess, TError>> ExtractResponse<TSuccess, TError, TContent>(Task<ServiceClientResult<TContent>> task,
        IDictionary<string, TError>? errors, TError unknownError, TError internalError, Func<TContent, TSuccess> successResult) =>
        task.Callback(t =>
        {
            // Has to come before t.Result, which throws for a canceled or faulted task.
            if (Antecedent(t, "ExtractResponse", internalError) is { } refused) return Result<TSuccess, TError>.Error(refused);
            var content = t.Result;
            if (content.IsSuccessful) return Succeed(content, successResult, unknownError);
            var response = content.Response;
            if (response is null) return Result<TSuccess, TError>.Error(internalError, NoResponse, content.ErrorInfo);
            var errorText = ErrorText(response);
            if (TryMatch(errors, errorText, out var mapped))
            {
                // The mapped error carries only the map's value and the message header, not the
                // transport error, so the content's own error is marked as read here.
                content.PreventUncheckedError();
                return Result<TSuccess, TError>.Error(mapped, response.GetHeader(ErrorMessageHeader));
            }

            // Headers "LIMIT" and "slow down" without a matching key give unknownError with "Error
            // unrecognized: LIMIT|slow down"; with both headers absent or empty it is
            // internalError.
            return HasNoErrorHeaders(response)
                ? Result<TSuccess, TError>.Error(internalError, NoErrorHeaders, content.ErrorInfo)
                : Result<TSuccess, TError>.Error(unknownError, "Error unrecognized: " + errorText, content.ErrorInfo);
        });

    /// <summary>
    /// Without a map the headers are not consulted: any failed call becomes internalError, with the
    /// transport error attached.
    /// </summary>
    public static Task<Result<TSuccess, TError>> ExtractResponse<TSuccess, TError, TContent>(Task<ServiceClientResult<TContent>> task,
        TError unknownError, TError internalError, Func<TContent, TSuccess> successResult) =>
        task.Callback(t =>
        {
            if (Antecedent(t, "ExtractResponse", internalError) is { } refused) return Result<TSuccess, TError>.Error(refused);
            var content = t.Result;
            return content.IsSuccessful
                ? Succeed(content, successResult, unknownError)
                : Result<TSuccess, TError>.Error(internalError, "ExtractResponse antecedent was not successful.", content.ErrorInfo);
        });

    /// <summary>The header check: the call's error headers decide, through the map.</summary>
    public static Task<Result<TError>> CheckIfResponseSuccessful<TError, TContent>(Task<ServiceClientResult<TContent>> task,
        IDictionary<string, TError>? errors, TError unknownError, TError internalError) =>
        task.Callback(t =>
        {
            if (Antecedent(t, "CheckIfResponseSuccessful", internalError) is { } refused) return Result<TError>.Error(refused);
            var content = t.Result;
            var response = content.Response;
            if (response is null) return Result<TError>.Error(internalError, NoResponse, content.ErrorInfo);
            var noHeaders = HasNoErrorHeaders(response);
            // Success needs both conditions: a call that succeeded in transport but carries an
            // error header still goes on to the map. Past this line, missing headers therefore
            // mean that the transport failed.
            if (noHeaders && content.IsSuccessful) return Result<TError>.Success();
            var errorText = ErrorText(response);
            if (TryMatch(errors, errorText, out var mapped))
            {
                content.PreventUncheckedError();
                return Result<TError>.Error(mapped, response.GetHeader(ErrorMessageHeader));
            }

            return noHeaders
                ? Result<TError>.Error(internalError, NoErrorHeaders, content.ErrorInfo)
                : Result<TError>.Error(unknownError, "Error unrecognized: " + errorText, content.ErrorInfo);
        });

    /// <summary>The body check of a JSON call: "status" (else "status_code") 0 is success, anything else an error body.</summary>
    public static Task<Result<TError>> CheckIfResponseSuccessful<TError>(Task<ServiceClientResult<Dictionary<string, object>>> task,
        TError unknownError, TError internalError) =>
        task.Callback(t =>
        {
            if (Antecedent(t, "CheckIfResponseSuccessful", internalError) is { } refused) return Result<TError>.Error(refused);
            var content = t.Result;
            if (!content.IsSuccessful) return Result<TError>.Error(internalError, null, content.ErrorInfo);
            var body = content.ResponseValue;
            // "status_code" is read only when "status" gives no number, so a body with status 0
            // and status_code 5 counts as success.
            var status = CollectionsUtil.GetNullableInt(body, "status") ?? CollectionsUtil.GetNullableInt(body, "status_code");
            if (status is null) return Result<TError>.Error(internalError, "Unable to parse status/status_code from response data.");
            if (status == 0) return Result<TError>.Success();
            try
            {
                // A body with status 1 and an error of code 7 gives the member of value -7 if
                // TError defines it, else unknownError with the code in its message. GetErrorInfo
                // throws when the error object is missing or malformed or TError is no enum, and
                // the catch turns that into internalError.
                return Result<TError>.Error(GetErrorInfo(body, unknownError));
            }
            catch (Exception e)
            {
                return Result<TError>.Error(internalError, "Unable to parse error info", null, e);
            }
        });

    /// <summary>The error failure of a canceled or faulted task, else nothing.</summary>
    private static ErrorInfo<TError>? Antecedent<TContent, TError>(Task<ServiceClientResult<TContent>> task, string operation, TError internalError)
    {
        if (task.IsCanceled) return new ErrorInfo<TError>(internalError, operation + " antecedent was canceled.");
        // The task's exception is passed along here; a canceled task has none to pass.
        if (task.IsFaulted) return new ErrorInfo<TError>(internalError, operation + " antecedent was faulted.", null, task.Exception);
        return null;
    }

    /// <summary>
    /// The caller's conversion runs inside the try, so its exception becomes an unknownError result
    /// instead of faulting the returned task.
    /// </summary>
    private static Result<TSuccess, TError> Succeed<TContent, TSuccess, TError>(ServiceClientResult<TContent> content,
        Func<TContent, TSuccess> successResult, TError unknownError)
    {
        try
        {
            return Result<TSuccess, TError>.Success(successResult(content.ResponseValue));
        }
        catch (Exception e)
        {
            return Result<TSuccess, TError>.Error(unknownError, "An exception occured while parsing the response.", null, e);
        }
    }
}
