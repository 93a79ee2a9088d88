using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

/// <summary>
/// The five limits of a batcher; one object may be shared by several owners. A queue limit, batch size
/// or concurrency of 0 or less is refused (logged) and the default kept, since each would stall the batcher.
/// </summary>
public class BatcherSettings
{
    internal const int DefaultMaxQueuedJobs = 64000;
    internal const int DefaultMaxConcurrentBatches = 16;
    internal const int DefaultMaxBatchSize = 2000;
    internal const float DefaultIntervalSeconds = 5f;
    internal const int DefaultMaxRetries = 3;

    private int maxQueuedJobs = DefaultMaxQueuedJobs;
    private int maxConcurrentBatches = DefaultMaxConcurrentBatches;
    private int maxBatchSize = DefaultMaxBatchSize;

    public BatcherSettings(int maxQueuedJobs, int maxConcurrentBatches, int maxBatchSize, float interval, int maxRetries)
    {
        if (Preconditions.True(maxQueuedJobs > 0, "maxQueuedJobs > 0"))
        {
            this.maxQueuedJobs = maxQueuedJobs;
        }

        if (Preconditions.True(maxConcurrentBatches > 0, "maxConcurrentBatches > 0"))
        {
            this.maxConcurrentBatches = maxConcurrentBatches;
        }

        if (Preconditions.True(maxBatchSize > 0, "maxBatchSize > 0"))
        {
            this.maxBatchSize = maxBatchSize;
        }

        // Seconds that no time span can hold would throw; those keep the default.
        IntervalTimeSpan = Preconditions.True(float.IsFinite(interval) && Math.Abs(interval) < TimeSpan.MaxValue.TotalSeconds, "interval is a finite number of seconds")
            ? TimeSpan.FromSeconds(interval)
            : TimeSpan.FromSeconds(DefaultIntervalSeconds);
        MaxRetries = maxRetries;
    }

    public int MaxQueuedJobs
    {
        get => maxQueuedJobs;
        set
        {
            if (Preconditions.True(value > 0, "value > 0"))
            {
                maxQueuedJobs = value;
            }
        }
    }

    public int MaxConcurrentBatches
    {
        get => maxConcurrentBatches;
        set
        {
            if (Preconditions.True(value > 0, "value > 0"))
            {
                maxConcurrentBatches = value;
            }
        }
    }

    public int MaxBatchSize
    {
        get => maxBatchSize;
        set
        {
            if (Preconditions.True(value > 0, "value > 0"))
            {
                maxBatchSize = value;
            }
        }
    }

    public int MaxRetries { get; set; }

    public TimeSpan IntervalTimeSpan { get; set; }
}
