/*
 * Joins many tasks into one that finishes after the last of them. The public overloads first turn
 * their input into a private array, throwing at once on a null sequence or element. An empty array
 * gets an already completed task; otherwise a WhenAllState attaches one callback per array slot
 * and counts finishes under its lock, and the callback that reaches the count settles the source.
 */
namespace Wevra.Core.Tasks;

public static partial class TaskUtil
{
    private const string NullTaskMessage = "The tasks argument included a null value.";
    private const string NoTasksMessage = "The tasks argument contains no tasks.";

    public static Task WhenAll(params Task[] tasks) => InternalWhenAll(CopyOf(tasks));

    public static Task WhenAll(IEnumerable<Task> tasks) =>
        tasks is Task[] array ? WhenAll(array) : InternalWhenAll(ListOf(tasks));

    public static Task<TResult[]> WhenAll<TResult>(params Task<TResult>[] tasks) =>
        InternalWhenAllGeneric(CopyOf(tasks));

    public static Task<TResult[]> WhenAll<TResult>(IEnumerable<Task<TResult>> tasks) =>
        tasks is Task<TResult>[] array ? WhenAll(array) : InternalWhenAllGeneric(ListOf(tasks));

    /// <summary>Waits for every task; faults (all first inner errors, in finishing order) win over cancellation.</summary>
    private static Task InternalWhenAll(Task[] tasks)
    {
        // With no tasks no callback would ever run, so a state object's source would stay pending
        // for good.
        if (tasks.Length == 0)
        {
            return Task.CompletedTask;
        }
        return new WhenAllState<bool>(tasks, null).Source.Task;
    }

    private static Task<TResult[]> InternalWhenAllGeneric<TResult>(Task<TResult>[] tasks)
    {
        if (tasks.Length == 0)
        {
            return Task.FromResult(Array.Empty<TResult>());
        }
        // Runs only after every task has succeeded, so Result neither blocks nor throws. Values
        // follow input order: if the second of two tasks finishes first, its value still lands at
        // index 1.
        return new WhenAllState<TResult[]>(tasks, () =>
        {
            var values = new TResult[tasks.Length];
            for (var i = 0; i < tasks.Length; i++)
            {
                values[i] = tasks[i].Result;
            }
            return values;
        }).Source.Task;
    }

    /// <summary>
    /// The copy keeps the count and the later reading of results independent of a caller who
    /// changes the array afterwards.
    /// </summary>
    private static T[] CopyOf<T>(T[] tasks) where T : Task
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var copy = new T[tasks.Length];
        for (var i = 0; i < tasks.Length; i++)
        {
            copy[i] = tasks[i] ?? throw new ArgumentException(NullTaskMessage, nameof(tasks));
        }
        return copy;
    }

    private static T[] ListOf<T>(IEnumerable<T> tasks) where T : Task
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var list = new List<T>();
        foreach (var task in tasks)
        {
            list.Add(task ?? throw new ArgumentException(NullTaskMessage, nameof(tasks)));
        }
        return list.ToArray();
    }

    private sealed class WhenAllState<TValue>
    {
        private readonly Lock lockObj = new();
        private readonly List<Exception> errors = new();
        private readonly int count;
        private readonly Func<TValue>? values;
        private bool canceled;
        private int finished;

        public WhenAllState(Task[] tasks, Func<TValue>? values)
        {
            count = tasks.Length;
            this.values = values;
            // Attaching comes last because a callback may run while this loop is still going, and
            // it needs count and values already set.
            foreach (var task in tasks)
            {
                WTaskExtensions.Attach(task, static (t, state) => ((WhenAllState<TValue>)state!).OnFinished(t), this);
            }
        }

        public TaskCompletionSource<TValue> Source { get; } = new();

        private void OnFinished(Task task)
        {
            bool last;
            lock (lockObj)
            {
                if (Source.Task.IsCompleted)
                {
                    throw new InvalidOperationException("WhenAll TaskCompletionSource already completed");
                }
                if (task.IsFaulted)
                {
                    errors.Add(WTaskExtensions.FirstInnerException(task));
                }
                else if (task.IsCanceled)
                {
                    canceled = true;
                }
                // With three tasks, finished goes 1, 2, 3 and only the third callback gets true.
                last = ++finished == count;
            }
            if (!last)
            {
                return;
            }
            // Outside the lock, since completing the source can run its continuations right here.
            // The other callbacks made their changes before the last count, so errors and canceled
            // no longer move. One fault, one cancellation and one success end as a fault.
            if (errors.Count > 0)
            {
                Source.TrySetException(errors);
            }
            else if (canceled)
            {
                Source.TrySetCanceled();
            }
            else
            {
                Source.TrySetResult(values is null ? default! : values());
            }
        }
    }
}
