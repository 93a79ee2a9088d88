using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.Util;

/// <summary>
/// A bounded first-in-first-out job queue cut into heartbeat-driven batches for a send function,
/// with per-job retry counts, cancellation before sending and a report for every job dropped.
/// Driven from the heartbeat's thread; it keeps no lock.
/// </summary>
public partial class Batcher<TJob> : IDisposable
{
    private static readonly DateTime NeverBatched = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly BatcherSettings settings = null!;
    // Each entry is the job itself until it is retried, then its QueuedJob: a fresh job costs the queue a slot only.
    private SegmentQueue<object?> queuedJobs = new();
    private int numRunning;
    private bool disposed;
    private bool updating;
    private readonly IHeartBeat? heartBeat;
    private readonly RunJobRetryTypeDelegate<TJob>? runJob;

    // The empty queue a pass puts in place of the one it takes aside; kept so a pass allocates none.
    private SegmentQueue<object?> spareQueue = new();

    public Batcher(IHeartBeat heartBeat, RunJobRetryTypeDelegate<TJob> runJob, BatcherSettings? settings)
    {
        var hasHeartBeat = Preconditions.NotNull(heartBeat, "heartBeat");
        var hasRunJob = Preconditions.NotNull(runJob, "runJob");
        if (!hasHeartBeat || !hasRunJob)
        {
            // Unusable: every later call is refused as on a disposed batcher.
            disposed = true;
            return;
        }

        TimeOfLastBatch = NeverBatched;
        this.settings = settings ?? new BatcherSettings(
            BatcherSettings.DefaultMaxQueuedJobs,
            BatcherSettings.DefaultMaxConcurrentBatches,
            BatcherSettings.DefaultMaxBatchSize,
            BatcherSettings.DefaultIntervalSeconds,
            BatcherSettings.DefaultMaxRetries);
        this.heartBeat = heartBeat;
        this.runJob = runJob;
        heartBeat.HeartBeat += Update;
    }

    public Batcher(IHeartBeat heartBeat, RunJobRetryDelegate<TJob> runJob, BatcherSettings? settings)
        : this(heartBeat, Wrap(runJob), settings)
    {
    }

    public Batcher(IHeartBeat heartBeat, RunJobDelegate<TJob> runJob, BatcherSettings? settings)
        : this(heartBeat, Wrap(runJob), settings)
    {
    }

    /// <summary>Raised for every job that leaves the batcher unsent; a handler that throws is logged.</summary>
    public event EventHandler<JobDroppedEventArgs<TJob>>? OnJobDropped;

    /// <summary>Raised for every batch before it is sent; handlers may cancel jobs. A handler that throws is logged.</summary>
    public event EventHandler<JobBatchEventArgs<TJob>>? OnBeforeBatch;

    public bool IsPaused { get; private set; }

    public DateTime TimeOfLastBatch { get; private set; } = NeverBatched;

    private static Logger Log => Log<Batcher<TJob>>.Instance;

    public void Add(TJob job)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }

        Enqueue(EntryOf(job));
    }

    public void Add(IEnumerable<TJob> jobs)
    {
        var notDisposed = Preconditions.False(disposed, "disposed");
        var hasJobs = Preconditions.NotNull(jobs, "jobs");
        if (!notDisposed || !hasJobs)
        {
            return;
        }

        foreach (var job in jobs)
        {
            Enqueue(EntryOf(job));
        }
    }

    /// <summary>Makes the batcher due and runs a pass now, even while paused.</summary>
    public void SendBatchImmediately()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }

        TimeOfLastBatch = NeverBatched;
        ProcessQueue(true);
    }

    public void Pause() => IsPaused = true;

    /// <summary>Clears the pause; the next heartbeat does the work.</summary>
    public void Resume() => IsPaused = false;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Once only: leaves the heartbeat (when disposing) and refuses further work; queued jobs stay unsent and unreported.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        if (disposing && heartBeat is not null)
        {
            heartBeat.HeartBeat -= Update;
        }

        disposed = true;
    }

    private void Update()
    {
        if (!Preconditions.False(disposed, "disposed") || IsPaused)
        {
            return;
        }

        ProcessQueue(false);
    }

    private static RunJobRetryTypeDelegate<TJob> Wrap(RunJobRetryDelegate<TJob> runJob)
    {
        if (runJob is null)
        {
            return null!;
        }

        return (jobs, callback) => runJob(jobs, retry => callback(retry ? BatchRetryType.CountedRetry : BatchRetryType.None));
    }

    private static RunJobRetryTypeDelegate<TJob> Wrap(RunJobDelegate<TJob> runJob)
    {
        if (runJob is null)
        {
            return null!;
        }

        return (jobs, callback) => runJob(jobs, () => callback(BatchRetryType.None));
    }

    /// <summary>A job in the queue with the counted retries it has had.</summary>
    public sealed class QueuedJob
    {
        public QueuedJob(TJob job)
        {
            Job = job;
        }

        public TJob Job { get; }

        public int Retries { get; set; }
    }
}
