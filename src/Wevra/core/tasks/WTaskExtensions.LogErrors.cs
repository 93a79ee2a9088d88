/*
 * Runs a caller's delegate after a task succeeds and reports failures to the given logger on the
 * way. Each form without a completion source starts CallbackOrLogErrorsCommon, which does the
 * logging and completes a new task; forms whose function returns a task then flatten that result
 * with SynchronousUnwrap. The forms with a completion source delegate to their counterpart without
 * one and give its task to DeliverToTarget, so they add no logging step of their own.
 * LogIfAnyErrors is built on these forms too.
 */
using Wevra.Core.WLogger;

namespace Wevra.Core.Tasks;

// CallbackOrLogErrors: the forms of CallbackOrForwardErrors that also log a cancellation, a fault or a failed
// continuation under the caller's task name. A task function's own outcome reaches the returned task unlogged.
public static partial class WTaskExtensions
{
    /// <summary>
    /// The name in loggedIfErrors fills the message: with "Login", a canceled input logs "Task
    /// 'Login' has been canceled." and the action is not called.
    /// </summary>
    public static Task CallbackOrLogErrors(this Task task, Logger logger, string loggedIfErrors,
        Action<Task> ranToCompletionAction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionAction);

    /// <summary>
    /// An exception thrown by the function is logged as a callback failure and also faults the
    /// returned task, so a caller who awaits it still sees the exception.
    /// </summary>
    public static Task<U> CallbackOrLogErrors<U>(this Task task, Logger logger, string loggedIfErrors,
        Func<Task, U> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction);

    /// <summary>
    /// An async function puts its exceptions into the task it returns, so they bypass the core's
    /// catch block and go unlogged. Only a throw from the call itself, before a task is returned,
    /// is logged.
    /// </summary>
    public static Task CallbackOrLogErrors(this Task task, Logger logger, string loggedIfErrors,
        Func<Task, Task> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction).SynchronousUnwrap();

    /// <summary>
    /// Returning null instead of a task faults the returned task in the unwrapper, after the core
    /// has finished, so that fault is not logged either.
    /// </summary>
    public static Task<U> CallbackOrLogErrors<U>(this Task task, Logger logger, string loggedIfErrors,
        Func<Task, Task<U>> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction).SynchronousUnwrap();

    /// <summary>
    /// The core for typed tasks takes a function, so the action is wrapped in one; its exceptions
    /// still count as callback failures.
    /// </summary>
    public static Task CallbackOrLogErrors<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        Action<Task<T>> ranToCompletionAction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, AsFunction(ranToCompletionAction));

    public static Task<U> CallbackOrLogErrors<T, U>(this Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, U> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction);

    public static Task CallbackOrLogErrors<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, Task> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction).SynchronousUnwrap();

    /// <summary>
    /// LogIfAnyErrors uses this form with a function that returns its own input, which carries the
    /// value through the unwrap unchanged.
    /// </summary>
    public static Task<U> CallbackOrLogErrors<T, U>(this Task<T> task, Logger logger, string loggedIfErrors,
        Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        CallbackOrLogErrorsCommon(task, logger, loggedIfErrors, ranToCompletionFunction).SynchronousUnwrap();

    public static Task<bool> CallbackOrLogErrors(this Task task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Action<Task> ranToCompletionAction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionAction), targetCompletionSource);

    public static Task<U> CallbackOrLogErrors<U>(this Task task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<U> targetCompletionSource, Func<Task, U> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);

    /// <summary>
    /// The function's task is flattened before DeliverToTarget gets it, so the outcome passed on is
    /// that of the inner work, not merely of the call.
    /// </summary>
    public static Task<bool> CallbackOrLogErrors(this Task task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Func<Task, Task> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);

    public static Task<U> CallbackOrLogErrors<U>(this Task task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<U> targetCompletionSource, Func<Task, Task<U>> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);

    public static Task<bool> CallbackOrLogErrors<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Action<Task<T>> ranToCompletionAction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionAction), targetCompletionSource);

    public static Task<U> CallbackOrLogErrors<T, U>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<U> targetCompletionSource, Func<Task<T>, U> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);

    public static Task<bool> CallbackOrLogErrors<T>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<bool> targetCompletionSource, Func<Task<T>, Task> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);

    /// <summary>
    /// The log entry comes first: the core logs before it completes its task, and only that
    /// completion lets the unwrap pass the failure on towards the source.
    /// </summary>
    public static Task<U> CallbackOrLogErrors<T, U>(this Task<T> task, Logger logger, string loggedIfErrors,
        TaskCompletionSource<U> targetCompletionSource, Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrLogErrors(logger, loggedIfErrors, ranToCompletionFunction),
            targetCompletionSource);
}
