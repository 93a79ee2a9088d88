/*
 * Bridges result-returning tasks to ordinary awaitable ones. Each method creates a completion
 * source, registers a callback on the source task and returns the new task at once; the callback
 * later settles it exactly one way. The Unresult overloads first let Forward pass on a
 * cancellation or fault, and only then read the result, turning an unsuccessful one into an
 * exception. SuccessOrDefault instead swallows both and yields a default.
 */
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Tavrel.Utility;

/// <summary>
/// Turns tasks of results into plain tasks that fault on a failed result. Each completes on the thread that
/// completed its source.
/// </summary>
public static class AsyncResultUtils
{
    public static Task Unresult(Task<Result> task)
    {
        var target = new TaskCompletionSource();
        _ = task.Callback(t =>
        {
            // False means Forward has already settled the target; setting it again would throw. It
            // also guards t.Result, which throws on a cancelled or faulted task.
            if (Forward(t, target))
            {
                var result = t.Result;
                if (result is not null && result.IsSuccessful)
                {
                    target.SetResult();
                }
                else
                {
                    // A null result counts as a failure too, and its exception then carries null
                    // error info.
                    target.SetException(new ResultException(result?.ErrorInfo));
                }
            }
        });
        return target.Task;
    }

    public static Task Unresult<TError>(Task<Result<TError>> task)
    {
        var target = new TaskCompletionSource();
        _ = task.Callback(t =>
        {
            if (Forward(t, target))
            {
                var result = t.Result;
                if (result is not null && result.IsSuccessful)
                {
                    target.SetResult();
                }
                else
                {
                    target.SetException(new ResultException<TError>(result?.ErrorInfo));
                }
            }
        });
        return target.Task;
    }

    public static Task<TSuccess> Unresult<TSuccess, TError>(Task<Result<TSuccess, TError>> task)
    {
        var target = new TaskCompletionSource<TSuccess>();
        _ = task.Callback(t =>
        {
            if (Forward(t, target))
            {
                var result = t.Result;
                if (result is not null && result.IsSuccessful)
                {
                    // The value is read only on this branch, after success is confirmed.
                    target.SetResult(result.SuccessValue);
                }
                else
                {
                    target.SetException(new ResultException<TError>(result?.ErrorInfo));
                }
            }
        });
        return target.Task;
    }

    /// <summary>The value, or the type's default when the task was cancelled or faulted.</summary>
    public static Task<TValue> SuccessOrDefault<TValue>(Task<TValue> task)
    {
        var target = new TaskCompletionSource<TValue>();
        _ = task.Callback(t =>
        {
            if (t.IsCanceled || t.IsFaulted)
            {
                // Reading Exception marks a fault as observed, so it isn't later raised as an
                // unobserved task exception. For a cancelled task it is simply null.
                _ = t.Exception;
                // For a reference type this is null despite the signature, so callers can't tell a
                // failure from a task that really returned null.
                target.SetResult(default!);
            }
            else
            {
                target.SetResult(t.Result);
            }
        });
        return target.Task;
    }

    // Copies a cancellation or a fault; true when the source succeeded and its result is to be read.
    private static bool Forward(Task source, TaskCompletionSource target)
    {
        if (source.IsCanceled)
        {
            target.SetCanceled();
            return false;
        }

        if (source.IsFaulted)
        {
            // Passing the inner list keeps every original exception without nesting one
            // AggregateException inside another; awaiting the target rethrows the first.
            target.SetException(source.Exception!.InnerExceptions);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Repeats the logic above because the generic and plain completion sources share no base type
    /// through which both could be settled.
    /// </summary>
    private static bool Forward<T>(Task source, TaskCompletionSource<T> target)
    {
        if (source.IsCanceled)
        {
            target.SetCanceled();
            return false;
        }

        if (source.IsFaulted)
        {
            target.SetException(source.Exception!.InnerExceptions);
            return false;
        }

        return true;
    }
}
