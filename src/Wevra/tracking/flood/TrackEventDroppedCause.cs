namespace Wevra.Wdk.Services.Track;

/// <summary>Why a queued event was given up.</summary>
public enum TrackEventDroppedCause
{
    QueueSizeExceeded = 0,
    MaxRetriesReached = 1,
    Canceled = 2,
    CallsSentMaxFloodControl = 3,
    CallsQueuedMaxFloodControl = 4,
    BatchesSentMaxFloodControl = 5,
    ServiceDisposed = 6,
    PreconditionFailed = 7,
}
