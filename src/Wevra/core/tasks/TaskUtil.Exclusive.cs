using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Tasks;

public static partial class TaskUtil
{
    public const int MaxExclusiveTasks = 256;

    private const string TooManyExclusiveTasks = "Too many exclusive tasks are created ";

    // Guards the table and every id's queue; never held while a creator runs or an outcome is delivered.
    private static readonly Lock ExclusiveTasksLock = new();

    internal static readonly Dictionary<string, ExclusiveQueue> ExclusiveTasks = new();

    /// <summary>Runs the job after every earlier job of <paramref name="id"/> has finished (the creator's method names a missing id).</summary>
    public static Task RunExclusively(Func<Task> taskCreator, string? id = null)
    {
        return RunExclusivelyCommon(() => MirrorAsFalse(taskCreator()), id ?? IdOf(taskCreator));
    }

    public static Task<T> RunExclusively<T>(Func<Task<T>> taskCreator, string? id = null)
    {
        return RunExclusivelyCommon(taskCreator, id ?? IdOf(taskCreator));
    }

    public static Task<T> RunExclusivelyCommon<T>(Func<Task<T>?> taskCreator, string id)
    {
        ExclusiveJob<T> job;
        ExclusiveQueue? queue;
        var start = false;
        var refusedCount = -1;
        lock (ExclusiveTasksLock)
        {
            if (!ExclusiveTasks.TryGetValue(id, out queue))
            {
                if (ExclusiveTasks.Count > MaxExclusiveTasks - 1)
                {
                    refusedCount = ExclusiveTasks.Count;
                }
                else
                {
                    queue = new ExclusiveQueue(ExclusiveTasksLock, q => RemoveWhenCurrent(id, q));
                    ExclusiveTasks.Add(id, queue);
                }
            }
            job = new ExclusiveJob<T>(taskCreator, queue!);
            if (queue is not null)
            {
                start = queue.EnqueueLocked(job);
            }
        }
        if (refusedCount >= 0)
        {
            Preconditions.False(refusedCount > MaxExclusiveTasks - 1, "Too many exclusive tasks are created {0}",
                refusedCount);
            job.Source.TrySetException(new Exception(TooManyExclusiveTasks + refusedCount));
            return job.Source.Task;
        }
        if (start)
        {
            queue!.StartHead(job);
        }
        return job.Source.Task;
    }

    internal static string IdOf(Delegate creator) =>
        (creator.Method.DeclaringType?.FullName ?? string.Empty) + "." + creator.Method.Name;

    /// <summary>A task of false that mirrors a plain task's outcome; none for none.</summary>
    internal static Task<bool>? MirrorAsFalse(Task? task) =>
        task?.CallbackOrForwardErrors(static _ => false);

    private static void RemoveWhenCurrent(string id, ExclusiveQueue queue)
    {
        // After Cleanup a new queue may live under the same id beside the old one.
        if (ExclusiveTasks.TryGetValue(id, out var current) && current == queue)
        {
            ExclusiveTasks.Remove(id);
        }
    }
}
