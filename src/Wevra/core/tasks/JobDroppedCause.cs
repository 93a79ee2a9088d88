namespace Wevra.Core.Util;

/// <summary>Why a batcher let a job go unsent.</summary>
public enum JobDroppedCause
{
    QueueSizeExceeded = 0,
    MaxRetriesReached = 1,
    Canceled = 2,
}
