/*
 * Turns raw consent and opt-out responses into typed results. Each parser first runs the shared
 * status check on the response task, then continues in a callback where Failure decides whether
 * the body may be read. The body's "data" section is examined after that, and a missing or
 * unreadable field becomes an internal error with a message. The parsers keep no state, and the
 * task they are given is read twice: by the status check and again for its body.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Messaging;

/// <summary>The readers of the consent and opt-out answers: the status check first, then the answer's data.</summary>
public static class MessagingUtil
{
    public static Task<Result<ShowOptInConsentResult, ShowOptInConsentError>> ParseShouldShowConsentPrompt(
        Task<ServiceClientResult<Dictionary<string, object>>> task)
    {
        var status = ServiceUtils.CheckIfResponseSuccessful(task, ShowOptInConsentError.Unknown, ShowOptInConsentError.InternalError);
        return Core.Tasks.WTaskExtensions.Callback(status, s =>
        {
            // Must come before task.Result is read: it covers a response that has not completed
            // and one that the status check rejected.
            if (Failure(s, task, "task failed to complete.", ShowOptInConsentError.InternalError) is { } failed)
            {
                return Result<ShowOptInConsentResult, ShowOptInConsentError>.Error(failed);
            }

            var data = CollectionsUtil.GetDictionaryOrDefault(task.Result.ResponseValue, "data");
            // The nullable read keeps a missing "ask_consent" apart from false: false is a valid
            // answer meaning no prompt, while a missing value is an error.
            return CollectionsUtil.GetNullableBool(data, "ask_consent") is { } ask
                ? Result<ShowOptInConsentResult, ShowOptInConsentError>.Success(new ShowOptInConsentResult(ask))
                : Result<ShowOptInConsentResult, ShowOptInConsentError>.Error(ShowOptInConsentError.InternalError, "unable to get ask_consent");
        });
    }

    public static Task<Result<OptInStatusResult, OptInStatusError>> ParseOptOutResponse(Task<ServiceClientResult<Dictionary<string, object>>> task,
        string appId) =>
        ParseDataResponse(task, appId, OptInStatusError.Unknown, OptInStatusError.InternalError);

    /// <summary>The opt-in: a global opt-out decides first, else this app's entry in "apps".</summary>
    public static Task<Result<OptInStatusResult, TError>> ParseDataResponse<TError>(Task<ServiceClientResult<Dictionary<string, object>>> task,
        string appId, TError unknownError, TError internalError)
    {
        var status = ServiceUtils.CheckIfResponseSuccessful(task, unknownError, internalError);
        return Core.Tasks.WTaskExtensions.Callback(status, s =>
        {
            if (Failure(s, task, "task failed to complete", internalError) is { } failed) return Result<OptInStatusResult, TError>.Error(failed);
            return ReadOptIn(task.Result.ResponseValue, appId, internalError);
        });
    }

    /// <summary>
    /// Example for appId "7": global opt_out 0 with an app entry {"app_id": 7, "opt_out": 0} gives
    /// an opt-in of true. With global opt_out 1 the result is false, whatever the entry says.
    /// </summary>
    private static Result<OptInStatusResult, TError> ReadOptIn<TError>(Dictionary<string, object> body, string appId, TError internalError)
    {
        var data = CollectionsUtil.GetDictionaryOrDefault(body, "data");
        var global = CollectionsUtil.GetDictionaryOrDefault(data, "global");
        // A missing global state is an error and not taken as opted in, because the answer for the
        // app depends on it.
        if (CollectionsUtil.GetNullableInt(global, "opt_out") is not { } globalOptOut)
        {
            return Result<OptInStatusResult, TError>.Error(internalError, "unable to parse opt_out inside global");
        }

        if (globalOptOut == 1) return Result<OptInStatusResult, TError>.Success(new OptInStatusResult(false));
        // The first entry with a matching id decides and ends the loop. An entry without an id
        // fails the whole read if it stands before the match; after the match it is not reached.
        foreach (var app in CollectionsUtil.GetListOrDefault<Dictionary<string, object>>(data, "apps"))
        {
            if (!app.TryGetValue("app_id", out var id) || id is null)
            {
                return Result<OptInStatusResult, TError>.Error(internalError, string.Format(CultureInfo.InvariantCulture, "unable to parse {0} in apps", ""));
            }

            // The id is compared as invariant text, so it may arrive as a number or as a string.
            if (!string.Equals(StringUtil.ToStringInvariant(id), appId, StringComparison.Ordinal)) continue;
            // Any number other than 1 counts as opted in.
            return CollectionsUtil.GetNullableInt(app, "opt_out") is { } optOut
                ? Result<OptInStatusResult, TError>.Success(new OptInStatusResult(optOut != 1))
                : Result<OptInStatusResult, TError>.Error(internalError,
                    string.Format(CultureInfo.InvariantCulture, "unable to parse opt_out inside app_id : {0}", appId));
        }

        return Result<OptInStatusResult, TError>.Error(internalError,
            string.Format(CultureInfo.InvariantCulture, "Didn't find app_id : {0} in the response.", appId));
    }

    // The status check's own failure, or none when it ran and passed.
    private static ErrorInfo<TError>? Failure<TError>(Task<Result<TError>> status, Task<ServiceClientResult<Dictionary<string, object>>> task,
        string notCompleted, TError internalError)
    {
        // The status is tested before status.Result is read, since reading the result of a faulted
        // or cancelled task would throw.
        if (status.Status != TaskStatus.RanToCompletion || !task.IsCompleted) return new ErrorInfo<TError>(internalError, notCompleted);
        var result = status.Result;
        if (result.IsSuccessful) return null;
        // The code reported is internalError even when the status check chose another; the check's
        // own error is handed on as the third argument, with its message reused.
        return new ErrorInfo<TError>(internalError, result.ErrorInfo!.Message, result.ErrorInfo);
    }
}
