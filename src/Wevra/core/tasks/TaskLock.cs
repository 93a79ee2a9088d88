namespace Wevra.Core.Tasks;

/// <summary>Runs the jobs handed to it strictly one after another, in call order.</summary>
public class TaskLock
{
    private readonly System.Threading.Lock gate = new();
    private readonly ExclusiveQueue queuedTasks;

    public TaskLock()
    {
        queuedTasks = new ExclusiveQueue(gate, null);
    }

    /// <summary>Calls the creator once every earlier job has finished (at once when idle).</summary>
    public Task Lock(Func<Task> taskCreator) => Lock(() => TaskUtil.MirrorAsFalse(taskCreator()));

    public Task<T> Lock<T>(Func<Task<T>?> taskCreator)
    {
        var job = new ExclusiveJob<T>(taskCreator, queuedTasks);
        bool start;
        lock (gate)
        {
            start = queuedTasks.EnqueueLocked(job);
        }
        if (start)
        {
            queuedTasks.StartHead(job);
        }
        return job.Source.Task;
    }
}
