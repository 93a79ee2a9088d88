using Wevra.Core.EngineUtil;

namespace Wevra.Core.Tasks;

// Time limits: a task raced against a delay that completes through a thread dispatcher.
public static partial class WTaskExtensions
{
    /// <summary>
    /// Calls <paramref name="action"/> exactly once: with false when the task finished first, with true when the
    /// time-out (or <paramref name="forceTimeout"/>) came first. A time-out of zero or less never times out.
    /// </summary>
    public static Task CallbackWithTimeout(this Task task, Action<Task, bool> action, TimeSpan timeout,
        ThreadDispatcherBase? threadDispatcher, CancellationToken forceTimeout = default)
    {
        if (timeout <= TimeSpan.Zero)
        {
            return task.Callback(t => action(t, false));
        }
        var delayCancel = new CancellationTokenSource();
        var delay = TaskUtil.Delay(timeout, delayCancel.Token, threadDispatcher);
        var forced = new TaskCompletionSource<bool>();
        forceTimeout.Register(static state => ((TaskCompletionSource<bool>)state!).TrySetResult(true), forced);
        var timeoutTask = TaskUtil.WhenAny(forced.Task, delay);
        return Decide(task, timeoutTask, delayCancel, action);
    }

    public static Task CallbackWithTimeout<T>(this Task<T> task, Action<Task<T>, bool> action, TimeSpan timeout,
        ThreadDispatcherBase? threadDispatcher)
    {
        if (timeout <= TimeSpan.Zero)
        {
            return task.Callback(t => action(t, false));
        }
        var delayCancel = new CancellationTokenSource();
        var delay = TaskUtil.Delay(timeout, delayCancel.Token, threadDispatcher);
        return Decide(task, delay, delayCancel, action);
    }

    /// <summary>
    /// A task whose value is the input task when it finished in time; canceled when the duration ran out first.
    /// A duration of zero or less has already elapsed.
    /// </summary>
    public static Task<Task> Timeout(this Task task, TimeSpan duration, ThreadDispatcherBase? threadDispatcher) =>
        TimeoutCommon(task, duration, threadDispatcher);

    public static Task<Task<U>> Timeout<U>(this Task<U> task, TimeSpan duration, ThreadDispatcherBase? threadDispatcher) =>
        TimeoutCommon(task, duration, threadDispatcher);

    /// <summary>Blocks until the task finished or the time-out passed; swallows whatever the wait raises.</summary>
    public static void SafeWait(this Task task, TimeSpan timeout)
    {
        try
        {
            // A time-out of zero or less has already passed; -1 ms would otherwise wait for ever.
            task.Wait(TimerDueTime.Clamp(timeout));
        }
        catch (Exception)
        {
            // The caller cannot tell a fault from a time-out, by design.
        }
    }

    private static Task Decide<TTask>(TTask task, Task timeoutTask, CancellationTokenSource delayCancel,
        Action<TTask, bool> action) where TTask : Task
    {
        var proxy = new TaskCompletionSource<bool>();
        var race = TaskUtil.WhenAny(task, timeoutTask);
        Attach(race, (r, _) =>
        {
            var timedOut = ((Task<Task>)r).Result == timeoutTask;
            if (!timedOut)
            {
                delayCancel.Cancel();
            }
            try
            {
                action(task, timedOut);
            }
            catch (Exception e)
            {
                proxy.TrySetException(e);
                return;
            }
            if (timedOut)
            {
                proxy.TrySetCanceled();
            }
            else if (task.IsFaulted)
            {
                proxy.TrySetException(FirstInnerException(task));
            }
            else
            {
                MarshalResults(proxy, task);
            }
        }, proxy);
        return proxy.Task;
    }

    private static Task<TTask> TimeoutCommon<TTask>(TTask task, TimeSpan duration, ThreadDispatcherBase? threadDispatcher)
        where TTask : Task
    {
        var result = new TaskCompletionSource<TTask>();
        var delayCancel = new CancellationTokenSource();
        var delay = TaskUtil.Delay(duration, delayCancel.Token, threadDispatcher);
        var race = TaskUtil.WhenAny(task, delay);
        race.ContinueWithGeneric(r =>
        {
            if (r.IsFaulted)
            {
                result.TrySetException(FirstInnerException(r));
            }
            else if (!r.IsCanceled && r.Result == task)
            {
                delayCancel.Cancel();
                result.TrySetResult(task);
            }
            else
            {
                result.TrySetCanceled();
            }
            return true;
        }, TaskContinuationOptions.ExecuteSynchronously);
        return result.Task;
    }
}
