/*
 * Offers the error-forwarding continuations under a second name, passing the arguments on
 * unchanged and adding no checks or state. The static types of the task, the delegate and the
 * optional target choose the counterpart at compile time. A change to the counterparts' signatures
 * can therefore redirect a call here without any edit to this code.
 */
namespace Wevra.Core.Tasks;

// CallbackAndForwardErrors: a synonym; each overload calls its CallbackOrForwardErrors counterpart.
public static partial class WTaskExtensions
{
    public static Task CallbackAndForwardErrors(this Task task, Action<Task> ranToCompletionAction) =>
        task.CallbackOrForwardErrors(ranToCompletionAction);

    public static Task<U> CallbackAndForwardErrors<U>(this Task task, Func<Task, U> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    /// <summary>
    /// The counterpart for Task-returning functions must stay the better match here. The U form
    /// also accepts this delegate, with U = Task, and its nested task would still convert to the
    /// plain return type. The call would compile, but the caller would then wait only until the
    /// function returns, not until the task it returned has finished.
    /// </summary>
    public static Task CallbackAndForwardErrors(this Task task, Func<Task, Task> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    /// <summary>
    /// A wrong match cannot slip through here: the plain U form would give a nested task, which
    /// does not convert to the declared return type.
    /// </summary>
    public static Task<U> CallbackAndForwardErrors<U>(this Task task, Func<Task, Task<U>> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    public static Task CallbackAndForwardErrors<T>(this Task<T> task, Action<Task<T>> ranToCompletionAction) =>
        task.CallbackOrForwardErrors(ranToCompletionAction);

    public static Task<U> CallbackAndForwardErrors<T, U>(this Task<T> task, Func<Task<T>, U> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    /// <summary>
    /// Open to the same silent rebinding as the untyped form with a Task-returning function,
    /// because the return type is a plain Task.
    /// </summary>
    public static Task CallbackAndForwardErrors<T>(this Task<T> task, Func<Task<T>, Task> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    public static Task<U> CallbackAndForwardErrors<T, U>(this Task<T> task,
        Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(ranToCompletionFunction);

    public static Task<bool> CallbackAndForwardErrors(this Task task, TaskCompletionSource<bool> targetCompletionSource,
        Action<Task> ranToCompletionAction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionAction);

    public static Task<U> CallbackAndForwardErrors<U>(this Task task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task, U> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);

    /// <summary>
    /// The bool target fixes U to bool, so the U form cannot take this Task-returning function,
    /// unlike in the form without a target.
    /// </summary>
    public static Task<bool> CallbackAndForwardErrors(this Task task, TaskCompletionSource<bool> targetCompletionSource,
        Func<Task, Task> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);

    public static Task<U> CallbackAndForwardErrors<U>(this Task task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task, Task<U>> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);

    public static Task<bool> CallbackAndForwardErrors<T>(this Task<T> task,
        TaskCompletionSource<bool> targetCompletionSource, Action<Task<T>> ranToCompletionAction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionAction);

    /// <summary>
    /// U is fixed by the target and the function together, so the function must return what the
    /// target holds.
    /// </summary>
    public static Task<U> CallbackAndForwardErrors<T, U>(this Task<T> task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task<T>, U> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);

    public static Task<bool> CallbackAndForwardErrors<T>(this Task<T> task,
        TaskCompletionSource<bool> targetCompletionSource, Func<Task<T>, Task> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);

    public static Task<U> CallbackAndForwardErrors<T, U>(this Task<T> task, TaskCompletionSource<U> targetCompletionSource,
        Func<Task<T>, Task<U>> ranToCompletionFunction) =>
        task.CallbackOrForwardErrors(targetCompletionSource, ranToCompletionFunction);
}
