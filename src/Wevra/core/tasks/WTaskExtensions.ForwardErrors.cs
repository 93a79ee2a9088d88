/*
 * Chains work onto a task so that the caller's delegate sees only a successful input, and hands
 * back a task carrying the final outcome. The forms differ in whether the input has a value and
 * whether the work is an action, a value function or a function that returns a task. Action and
 * value forms go straight to CallbackOrForwardErrorsCommon, while task-returning forms also pass
 * through SynchronousUnwrap. Forms that take a TaskCompletionSource call the matching form without
 * one and pass its task to DeliverToTarget together with the source.
 */
namespace Wevra.Core.Tasks;

// CallbackOrForwardErrors: the continuation runs only when the input ran to completion; a canceled input
// cancels the returned task and a faulted one faults it with its first inner exception.
public static partial class WTaskExtensions
{
    public static Task CallbackOrForwardErrors(this Task task, Action<Task> ranToCompletionAction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionAction);

    public static Task<U> CallbackOrForwardErrors<U>(this Task task, Func<Task, U> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction);

    /// <summary>
    /// The core treats the function's task as a plain value and yields a task of a task. Without
    /// the unwrap, the returned task would finish as soon as the function returned, before the work
    /// it started had ended.
    /// </summary>
    public static Task CallbackOrForwardErrors(this Task task, Func<Task, Task> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction).SynchronousUnwrap();

    /// <summary>
    /// A function that returns null instead of a task faults the returned task with an
    /// InvalidOperationException set by the unwrapper.
    /// </summary>
    public static Task<U> CallbackOrForwardErrors<U>(this Task task, Func<Task, Task<U>> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction).SynchronousUnwrap();

    /// <summary>
    /// AsFunction wraps the action in a function, so it can use the same core as the value form
    /// below.
    /// </summary>
    public static Task CallbackOrForwardErrors<T>(this Task<T> task, Action<Task<T>> ranToCompletionAction) =>
        CallbackOrForwardErrorsCommon(task, AsFunction(ranToCompletionAction));

    public static Task<U> CallbackOrForwardErrors<T, U>(this Task<T> task, Func<Task<T>, U> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction);

    /// <summary>
    /// The returned task reports completion only: a value carried by the inner task is dropped.
    /// </summary>
    public static Task CallbackOrForwardErrors<T>(this Task<T> task, Func<Task<T>, Task> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction).SynchronousUnwrap();

    public static Task<U> CallbackOrForwardErrors<T, U>(this Task<T> task,
        Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        CallbackOrForwardErrorsCommon(task, ranToCompletionFunction).SynchronousUnwrap();

    public static Task<bool> CallbackOrForwardErrors(this Task task, TaskCompletionSource<bool> targetCompletionSource,
        Action<Task> ranToCompletionAction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionAction), targetCompletionSource);

    public static Task<U> CallbackOrForwardErrors<U>(this Task task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task, U> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);

    /// <summary>
    /// Overload resolution prefers the form taking a task-returning function over the one giving U,
    /// so the inner task is already flattened when it reaches DeliverToTarget.
    /// </summary>
    public static Task<bool> CallbackOrForwardErrors(this Task task, TaskCompletionSource<bool> targetCompletionSource,
        Func<Task, Task> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);

    public static Task<U> CallbackOrForwardErrors<U>(this Task task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task, Task<U>> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);

    public static Task<bool> CallbackOrForwardErrors<T>(this Task<T> task,
        TaskCompletionSource<bool> targetCompletionSource, Action<Task<T>> ranToCompletionAction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionAction), targetCompletionSource);

    public static Task<U> CallbackOrForwardErrors<T, U>(this Task<T> task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task<T>, U> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);

    public static Task<bool> CallbackOrForwardErrors<T>(this Task<T> task,
        TaskCompletionSource<bool> targetCompletionSource, Func<Task<T>, Task> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);

    /// <summary>
    /// U is the inner value type: a function returning a task of int needs a source of int, not a
    /// source of a task of int.
    /// </summary>
    public static Task<U> CallbackOrForwardErrors<T, U>(this Task<T> task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        DeliverToTarget(task.CallbackOrForwardErrors(ranToCompletionFunction), targetCompletionSource);
}
