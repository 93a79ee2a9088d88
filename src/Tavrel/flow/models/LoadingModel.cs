/*
 * Joins the login task and the session task into one loading outcome. The constructor combines
 * them with WhenAnyFailOrAllSucceed; when that task ends, Outcome picks the event type and
 * Dispatch stores and raises it. A missing task is replaced by a faulted one, so it ends as a
 * failed outcome. A handler added after the dispatch is not called and has to read
 * LastDispatchedEvent.
 */
using Tavrel.Core;
using Tavrel.Utility;
using Wevra.Authentication;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Tavrel.UI.Models;

/// <summary>Watches the first login and the acquired session and raises the outcome once.</summary>
public class LoadingModel : ModelBase
{
    private Action<LoadingEvent>? loadingEvent;

    public LoadingModel(Task<Result<AccountDetails, LoginErrorInfo>>? loginTask)
    {
        var login = loginTask ?? Task.FromException<Result<AccountDetails, LoginErrorInfo>>(new InvalidOperationException("No login task"));
        var session = Game.Instance?.AcquiredSession ?? Task.FromException<bool>(new InvalidOperationException("No acquired session"));
        // The unwrapped login task also goes to Outcome, because its Result carries the typed
        // login error.
        var tasks = new List<Task> { AsyncResultUtils.Unresult(login), session };
        WhenAnyFailOrAllSucceed(tasks).Callback(t => Dispatch(Outcome(t, login)));
    }

    /// <summary>Raised once with the outcome; subscribing is safe from any thread.</summary>
    public event Action<LoadingEvent> LoadingEvent
    {
        add => AtomicHandlers.Swap(ref loadingEvent, value, subscribe: true);
        remove => AtomicHandlers.Swap(ref loadingEvent, value, subscribe: false);
    }

    /// <summary>The outcome once known; null before.</summary>
    public LoadingEvent? LastDispatchedEvent { get; private set; }

    /// <summary>Fails or is cancelled with the first input that does; succeeds once every input has succeeded.</summary>
    public static Task WhenAnyFailOrAllSucceed(IEnumerable<Task> tasks)
    {
        var source = new TaskCompletionSource<bool>();
        // The sequence is walked twice, here for the callbacks and again by WhenAll, so it is
        // copied to avoid running a lazy one twice.
        var list = tasks.ToList();
        foreach (var task in list)
        {
            // A failure is passed on at once: if the login faults while the session is still
            // pending, the returned task faults without waiting for it. The TrySet calls let the
            // first result win and ignore later ones.
            task.Callback(t =>
            {
                if (t.IsCanceled)
                {
                    source.TrySetCanceled();
                }
                else if (t.IsFaulted)
                {
                    // Unwrapped so that the cause itself is InnerExceptions[0] of the returned
                    // task, where Reason looks for it.
                    source.TrySetException(t.Exception!.InnerExceptions[0]);
                }
            });
        }

        TaskUtil.WhenAll(list).Callback(t =>
        {
            if (t.IsCompletedSuccessfully)
            {
                source.TrySetResult(true);
            }
            else
            {
                // Reading the exception marks it as observed; the callbacks above have the job of
                // passing the failure on.
                _ = t.Exception;
            }
        });
        return source.Task;
    }

    private static LoadingEvent Outcome(Task combined, Task<Result<AccountDetails, LoginErrorInfo>> login)
    {
        if (combined.IsCompletedSuccessfully)
        {
            return new LoadingEventSuccessful();
        }

        // The screen only asks for the internet: the log says which call failed and why.
        Log<LoadingModel>.Warn("The first sign-in failed: {0}", Reason(combined, login));
        // Only a login that completed with an unsuccessful result has an error to sort. For
        // example, a good login with a faulted session has IsSuccessful true and gives
        // LoadingEventFailed.
        if (!login.IsCompletedSuccessfully || login.Result is not { } result || result.IsSuccessful)
        {
            return new LoadingEventFailed();
        }

        return result.ErrorInfo?.Error?.LoginError switch
        {
            LoginError.SecuringCanceledLogin => new LoadingEventCanceled(),
            LoginError.AccountNotFound => new LoadingEventAccountNotFound(),
            _ => new LoadingEventFailed(),
        };
    }

    private static string Reason(Task combined, Task<Result<AccountDetails, LoginErrorInfo>> login)
    {
        // The login is examined first, so it is the one named when both tasks failed; the session
        // is blamed only if the login shows no failure.
        if (login.IsCanceled) return "the sign-in was cancelled";
        if (login.IsFaulted) return Describe(login.Exception!.InnerExceptions[0]);
        if (login.IsCompletedSuccessfully && !login.Result.IsSuccessful)
        {
            var parts = new List<string>();
            // Walks from the outer error inwards, skipping empty and repeated texts, and stops at
            // eight kept parts. Messages "A", "", "A", "B" without exceptions give "A: B".
            for (ErrorInfo? info = login.Result.ErrorInfo; info is not null && parts.Count < 8; info = info.InnerError)
            {
                var part = info.Exception is { } e ? info.Message + " (" + Describe(e) + ")" : info.Message;
                if (part.Length > 0 && !parts.Contains(part)) parts.Add(part);
            }

            return parts.Count == 0 ? login.Result.ErrorValue?.ToString() ?? "no reason given" : string.Join(": ", parts);
        }

        return combined.IsCanceled ? "the session was cancelled" : "no session: " + (combined.Exception is { } fault ? Describe(fault.InnerExceptions[0]) : "no reason given");
    }

    private static string Describe(Exception e) => e.GetType().Name + ": " + e.Message;

    private void Dispatch(LoadingEvent outcome)
    {
        // Stored before the handlers run, so a handler that reads the property already finds the
        // outcome.
        LastDispatchedEvent = outcome;
        EventsUtil.SafeInvoke(loadingEvent, Log<LoadingModel>.Instance, outcome);
    }
}
