/*
 * Races a private copy of the input tasks to complete one shared source, throwing at once on null
 * or empty input; the losers keep running and are not cancelled.
 */
namespace Wevra.Core.Tasks;

public static partial class TaskUtil
{
    public static Task<Task> WhenAny(params Task[] tasks) => InternalWhenAny(NonEmpty(CopyOf(tasks)));

    public static Task<Task> WhenAny(IEnumerable<Task> tasks) => InternalWhenAny(NonEmpty(ListOf(tasks)));

    /// <summary>
    /// The cast picks the untyped overload; without it the call would bind to this method again and
    /// recurse without end.
    /// </summary>
    public static Task<Task<TResult>> WhenAny<TResult>(params Task<TResult>[] tasks) =>
        AsTyped<TResult>(WhenAny((Task[])NonEmpty(CopyOf(tasks))));

    public static Task<Task<TResult>> WhenAny<TResult>(IEnumerable<Task<TResult>> tasks) =>
        AsTyped<TResult>(WhenAny((Task[])NonEmpty(ListOf(tasks))));

    /// <summary>Succeeds with the first task to finish, whatever that task's outcome.</summary>
    private static Task<Task> InternalWhenAny(Task[] tasks)
    {
        var source = new TaskCompletionSource<Task>();
        foreach (var task in tasks)
        {
            // TrySetResult is the one atomic check-and-set: later finishers change nothing.
            WTaskExtensions.Attach(task, static (t, state) => ((TaskCompletionSource<Task>)state!).TrySetResult(t),
                source);
        }
        return source.Task;
    }

    /// <summary>
    /// The cast back holds because the typed overloads put only typed tasks into the race.
    /// </summary>
    private static Task<Task<TResult>> AsTyped<TResult>(Task<Task> any) =>
        any.ContinueWithGeneric(static t => (Task<TResult>)t.Result, TaskContinuationOptions.ExecuteSynchronously);

    /// <summary>
    /// An empty race has no finisher, so its task would never complete.
    /// </summary>
    private static T[] NonEmpty<T>(T[] tasks) =>
        tasks.Length == 0 ? throw new ArgumentException(NoTasksMessage, nameof(tasks)) : tasks;
}
