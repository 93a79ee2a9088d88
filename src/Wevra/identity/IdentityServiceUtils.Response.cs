/*
 * Turns the transport's task into the result of an identity call. The generic parser chains Read
 * onto the task; Read rules out a cancelled, faulted, empty or redirected outcome, in that order,
 * and then lets ServiceUtils.ParseWsr read the envelope with the caller's reader for data and
 * IdentityServiceError.Parse for errors. The value-less overload takes the same path with
 * RequireNull and then drops the placeholder value. Failures found here are built by Failure, with
 * a category but no detail.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

// The reply reader: success is decided by the envelope's "http_code", never by the HTTP status.
public static partial class IdentityServiceUtils
{
    public static Task<Result<TSuccess, IdentityServiceError>> ParseIdentityServiceResponse<TSuccess>(Task<ServiceClientResult<string>>? task,
        Func<JsonReader?, TSuccess> parseData)
    {
        // A null task gets the same code and category as a failed argument check, in a task that
        // is already completed.
        if (!Preconditions.NotNull(task, "Server Response"))
        {
            return Task.FromResult(Failure<TSuccess>(1, IdentityServiceErrorCategory.PreconditionFailure, "Preconditions failure, Response null"));
        }

        return task!.Callback(t => Read(t, parseData));
    }

    /// <summary>The reader of value-less replies: "data" must be JSON null.</summary>
    public static Task<Result<IdentityServiceError>> ParseIdentityServiceResponse(Task<ServiceClientResult<string>>? task) =>
        ParseIdentityServiceResponse(task, RequireNull).Callback(t =>
        {
            // Read reports cancellation, faults and parse errors as results, so this one only
            // needs its success or error carried over; the Unit says nothing.
            var result = t.Result;
            return result.IsSuccessful ? Result<IdentityServiceError>.Success() : Result<IdentityServiceError>.Error(result.ErrorInfo);
        });

    /// <summary>
    /// The message is stored twice, in the error value and in the result, so it can be read from
    /// either.
    /// </summary>
    internal static Result<TSuccess, IdentityServiceError> Failure<TSuccess>(int code, IdentityServiceErrorCategory category, string message,
        Exception? exception = null, ErrorInfo? cause = null) =>
        Result<TSuccess, IdentityServiceError>.Error(new IdentityServiceError(code, category, message, null), message, cause, exception);

    // Which call got no answer, and what the transport said of it, for whoever logs the failure.
    private static ErrorInfo Unanswered(ServiceClientResult<string> result)
    {
        var call = result.Request is { } request ? request.Method.ToString().ToUpperInvariant() + " " + request.Url : "the call";
        var reasons = new List<string>();
        // Walks from the outer error inwards and stops after four distinct messages; empty and
        // repeated ones are skipped and do not count.
        for (var info = result.IsSuccessful ? null : result.ErrorInfo as ErrorInfo; info is not null && reasons.Count < 4; info = info.InnerError)
        {
            if (info.Message.Length > 0 && !reasons.Contains(info.Message)) reasons.Add(info.Message);
        }

        // A response without text still has a status worth logging. A "timed out" message and
        // status 204 give "timed out: status 204 with an empty body" after the name of the call.
        if (result.Response is { } response) reasons.Add("status " + response.Status.ToString(CultureInfo.InvariantCulture) + " with an empty body");
        return new ErrorInfo(null, call + ": " + (reasons.Count == 0 ? "no answer" : string.Join(": ", reasons)));
    }

    private static Result<TSuccess, IdentityServiceError> Read<TSuccess>(Task<ServiceClientResult<string>> task, Func<JsonReader?, TSuccess> parseData)
    {
        // Both states must be tested before Result is read, because Result throws for a cancelled
        // or faulted task.
        if (task.IsCanceled) return Failure<TSuccess>(0, IdentityServiceErrorCategory.Unknown, "Task was canceled.");
        if (task.IsFaulted) return Failure<TSuccess>(0, IdentityServiceErrorCategory.Unknown, "Task was faulted.", task.Exception);
        var result = task.Result;
        // The transport outcome itself is not consulted: error replies carry their envelope too.
        result.PreventUncheckedError();
        // Also covers a missing response. It has to come before the parsing, which needs text to
        // read.
        if (string.IsNullOrEmpty(result.Response?.Text))
        {
            return Failure<TSuccess>(0, IdentityServiceErrorCategory.NoConnection, "No Internet connection.", null, Unanswered(result));
        }

        // A redirect nobody followed is no answer to the call, whatever its body says.
        if (result.Response is { Status: >= 300 and < 400 })
        {
            return Failure<TSuccess>(0, IdentityServiceErrorCategory.Unknown, "The call was redirected.");
        }

        try
        {
            // A null envelope is thrown as an exception so that it ends in the catch below, like
            // any other unreadable reply.
            var envelope = ServiceUtils.ParseWsr(result, parseData, IdentityServiceError.Parse)
                ?? throw new FormatException("The reply is JSON null.");
            // An error judges the account (not found, inactive) only in the service's words: its envelope sent as JSON.
            if (envelope.Result!.Match(_ => false, _ => true) && !EndpointWords.IsJson(result.Response))
            {
                // Only errors are held to this. A "not found" in a reply that is not JSON, such as
                // one from a proxy, thus becomes Unknown and is not taken as a verdict on the
                // account.
                return Failure<TSuccess>(0, IdentityServiceErrorCategory.Unknown, "The error reply is not the identity service's.");
            }

            return envelope.Result!.Match(
                value => Result<TSuccess, IdentityServiceError>.Success(value),
                error => Result<TSuccess, IdentityServiceError>.Error(new ErrorInfo<IdentityServiceError>(error!, error?.Message)));
        }
        catch (Exception e)
        {
            // Exceptions from the data and error readers arrive here too, and the exception is
            // kept in the result for diagnosis.
            return Failure<TSuccess>(0, IdentityServiceErrorCategory.Unknown, "Failed to parse result.", e);
        }
    }

    private static Unit RequireNull(JsonReader? reader)
    {
        // A reply with no data at all is refused; one whose data is JSON null goes on to ReadNull.
        if (reader is null) throw new FormatException("The reply has no data.");
        reader.ReadNull();
        return default;
    }
}
