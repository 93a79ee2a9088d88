namespace Wevra.Wdk.Services.Log;

/// <summary>Why the batched log service let an entry go unsent.</summary>
public enum LogEntryDroppedCause
{
    QueueSizeExceeded = 0,
    MaxRetriesReached = 1,
    Canceled = 2,
    CallsSentMaxFloodControl = 3,
    CallsQueuedMaxFloodControl = 4,
    BatchesSentMaxFloodControl = 5,
    ServiceDisposed = 6,
}
