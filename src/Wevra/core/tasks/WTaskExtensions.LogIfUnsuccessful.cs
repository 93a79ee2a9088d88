using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Core.Tasks;

// CallbackOrLogIfUnsuccessful and LogIfAnyErrors: a failed result is logged but is not a fault.
public static partial class WTaskExtensions
{
    private static readonly Action<Task> DoNothing = static _ => { };

    /// <summary>Runs the action only for a successful result; a failed one is logged and gives false underneath.</summary>
    public static Task CallbackOrLogIfUnsuccessful<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        Action<Task<T>> successfulAction) where T : Result =>
        CallbackOrLogIfUnsuccessfulCommon(task, logger, loggedIfErrors, AsFunction(successfulAction), false);

    /// <summary>As the action form; a failed result leaves no task to flatten, so the returned task just succeeds.</summary>
    public static Task CallbackOrLogIfUnsuccessful<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, Task> successfulFunction) where T : Result =>
        CallbackOrLogIfUnsuccessfulCommon(task, logger, loggedIfErrors, successfulFunction, Task.CompletedTask)
            .SynchronousUnwrap();

    public static Task<bool> CallbackOrLogIfUnsuccessful<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Action<Task<T>> successfulAction) where T : Result =>
        DeliverToTarget(task.CallbackOrLogIfUnsuccessful(logger, loggedIfErrors, successfulAction),
            targetCompletionSource);

    public static Task<bool> CallbackOrLogIfUnsuccessful<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Func<Task<T>, Task> successfulFunction) where T : Result =>
        DeliverToTarget(task.CallbackOrLogIfUnsuccessful(logger, loggedIfErrors, successfulFunction),
            targetCompletionSource);

    /// <summary>Logs a cancellation or fault of the task; the returned task mirrors it.</summary>
    public static Task LogIfAnyErrors(this Task task, Logger logger, string loggedIfErrors) =>
        task.CallbackOrLogErrors(logger, loggedIfErrors, DoNothing);

    /// <summary>Logs a cancellation or fault; a result value is marked checked and carried on.</summary>
    public static Task<U> LogIfAnyErrors<U>(this Task<U> task, Logger logger, string loggedIfErrors) =>
        task.CallbackOrLogErrors(logger, loggedIfErrors, static (Task<U> t) =>
        {
            if (t.Result is Result result)
            {
                result.PreventUncheckedError();
            }
            return t;
        });
}
