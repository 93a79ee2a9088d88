namespace Wevra.Core.Tasks;

/// <summary>
/// The jobs of one exclusive id or one task lock, run strictly one after another. The head of the queue is the
/// job running now; the next job starts once the head's outcome has reached its caller.
/// </summary>
internal sealed class ExclusiveQueue
{
    private readonly Lock gate;
    private readonly Queue<ExclusiveJob> jobs = new(2);
    private readonly Action<ExclusiveQueue>? removeWhenEmpty;

    /// <param name="gate">The lock guarding this queue (and, for exclusive ids, the table).</param>
    /// <param name="removeWhenEmpty">Called under <paramref name="gate"/> when the last job has finished.</param>
    public ExclusiveQueue(Lock gate, Action<ExclusiveQueue>? removeWhenEmpty)
    {
        this.gate = gate;
        this.removeWhenEmpty = removeWhenEmpty;
    }

    /// <summary>Appends a job; the caller holds the gate. True when the job is the head and must be started.</summary>
    public bool EnqueueLocked(ExclusiveJob job)
    {
        jobs.Enqueue(job);
        return jobs.Count == 1;
    }

    /// <summary>Starts the head job and every following job that finishes at once, without recursion.</summary>
    public void StartHead(ExclusiveJob head)
    {
        if (head.Start())
        {
            Advance();
        }
    }

    /// <summary>Drops the finished head and starts the next jobs until one is still running.</summary>
    public void Advance()
    {
        while (true)
        {
            ExclusiveJob next;
            lock (gate)
            {
                jobs.Dequeue();
                if (jobs.Count == 0)
                {
                    removeWhenEmpty?.Invoke(this);
                    return;
                }
                next = jobs.Peek();
            }
            if (!next.Start())
            {
                return;
            }
        }
    }
}

/// <summary>One queued job: its creator and the completion source handed back to its caller.</summary>
internal abstract class ExclusiveJob
{
    /// <summary>Calls the creator; true when the job has already finished and its outcome is delivered.</summary>
    public abstract bool Start();
}

internal sealed class ExclusiveJob<T> : ExclusiveJob
{
    private readonly Func<Task<T>?> creator;
    private readonly ExclusiveQueue queue;

    public ExclusiveJob(Func<Task<T>?> creator, ExclusiveQueue queue)
    {
        this.creator = creator;
        this.queue = queue;
    }

    public TaskCompletionSource<T> Source { get; } = new();

    public override bool Start()
    {
        Task<T>? task;
        try
        {
            task = creator();
        }
        catch (Exception e)
        {
            // A creator that throws fails its own job only; the queue goes on.
            Source.TrySetException(e);
            return true;
        }
        if (task is null)
        {
            Source.TrySetException(new InvalidOperationException("The task creator returned no task"));
            return true;
        }
        if (task.IsCompleted)
        {
            WTaskExtensions.MarshalResults(Source, task);
            return true;
        }
        WTaskExtensions.Attach(task, static (t, state) =>
        {
            var job = (ExclusiveJob<T>)state!;
            WTaskExtensions.MarshalResults(job.Source, t);
            job.queue.Advance();
        }, this);
        return false;
    }
}
