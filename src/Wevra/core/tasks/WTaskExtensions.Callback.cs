/*
 * Starts a CallbackCommon core for the given delegate and, where the delegate returns a task
 * itself, flattens the nested result.
 */
namespace Wevra.Core.Tasks;

// Callback: the continuation runs whatever the input's outcome; its own outcome decides the returned task.
public static partial class WTaskExtensions
{
    public static Task Callback(this Task task, Action<Task> action) =>
        CallbackCommon(task, action);

    public static Task<U> Callback<U>(this Task task, Func<Task, U> function) =>
        CallbackCommon(task, function);

    /// <summary>
    /// The core's task is done as soon as the function returns its task; unwrapping makes the
    /// caller wait for that inner task too.
    /// </summary>
    public static Task Callback(this Task task, Func<Task, Task> function) =>
        CallbackCommon(task, function).SynchronousUnwrap();

    public static Task<U> Callback<U>(this Task task, Func<Task, Task<U>> function) =>
        CallbackCommon(task, function).SynchronousUnwrap();

    public static Task Callback<T>(this Task<T> task, Action<Task<T>> action) =>
        CallbackCommon(task, AsFunction(action));

    /// <summary>
    /// A function that reads Result of a failed or cancelled input throws, and the returned task
    /// then ends faulted, even for a cancelled input.
    /// </summary>
    public static Task<U> Callback<T, U>(this Task<T> task, Func<Task<T>, U> function) =>
        CallbackCommon(task, function);

    public static Task Callback<T>(this Task<T> task, Func<Task<T>, Task> function) =>
        CallbackCommon(task, function).SynchronousUnwrap();

    public static Task<U> Callback<T, U>(this Task<T> task, Func<Task<T>, Task<U>> function) =>
        CallbackCommon(task, function).SynchronousUnwrap();
}
