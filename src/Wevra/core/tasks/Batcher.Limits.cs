using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

public partial class Batcher<TJob>
{
    /// <summary>Most jobs queued; adding beyond it drops the oldest. 0 once disposed.</summary>
    public int MaxQueuedJobs
    {
        get => Preconditions.False(disposed, "disposed") ? settings.MaxQueuedJobs : 0;
        set
        {
            if (CheckSet(value > 0, "value > 0"))
            {
                settings.MaxQueuedJobs = value;
            }
        }
    }

    public int MaxConcurrentBatches
    {
        get => Preconditions.False(disposed, "disposed") ? settings.MaxConcurrentBatches : 0;
        set
        {
            if (CheckSet(value > 0, "value > 0"))
            {
                settings.MaxConcurrentBatches = value;
            }
        }
    }

    public int MaxBatchSize
    {
        get => Preconditions.False(disposed, "disposed") ? settings.MaxBatchSize : 0;
        set
        {
            if (CheckSet(value > 0, "value > 0"))
            {
                settings.MaxBatchSize = value;
            }
        }
    }

    public int MaxRetries
    {
        get => Preconditions.False(disposed, "disposed") ? settings.MaxRetries : 0;
        set
        {
            if (CheckSet(value >= 0, "value >= 0"))
            {
                settings.MaxRetries = value;
            }
        }
    }

    public TimeSpan IntervalTimeSpan
    {
        get => Preconditions.False(disposed, "disposed") ? settings.IntervalTimeSpan : TimeSpan.Zero;
        set
        {
            if (CheckSet(value >= TimeSpan.Zero, "value >= TimeSpan.Zero"))
            {
                settings.IntervalTimeSpan = value;
            }
        }
    }

    /// <summary>Jobs waiting in the queue; 0 once disposed.</summary>
    public int QueuedJobs => Preconditions.False(disposed, "disposed") ? queuedJobs.Count : 0;

    // Internal reads of the limits: as the getters, without logging (a retry may read them for every job).
    private int CurrentMaxQueuedJobs => disposed ? 0 : settings.MaxQueuedJobs;

    private int CurrentMaxRetries => disposed ? 0 : settings.MaxRetries;

    // Both checks are evaluated, each failure logged, before the setter gives up.
    private bool CheckSet(bool valid, string message)
    {
        var notDisposed = Preconditions.False(disposed, "disposed");
        var isValid = Preconditions.True(valid, message);
        return notDisposed && isValid;
    }
}
