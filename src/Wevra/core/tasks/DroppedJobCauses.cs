namespace Wevra.Core.Util;

/// <summary>
/// How the batched services name a dropped job's cause. Their cause enumerations number alike (queue size 0,
/// retries 1, canceled 2, calls sent past the flood limit 3, batches sent past it 5) and both read the batcher's
/// cancel reasons the same way, so one map serves them.
/// </summary>
internal static class DroppedJobCauses
{
    public const string CallsSentFloodReason = "CallsSentMaxFloodControl";
    public const string BatchesSentFloodReason = "BatchesSentMaxFloodControl";

    private const int QueueSizeExceeded = 0;
    private const int MaxRetriesReached = 1;
    private const int Canceled = 2;
    private const int CallsSentMaxFloodControl = 3;
    private const int BatchesSentMaxFloodControl = 5;

    public static (TCause Cause, string? Reason) Map<TCause>(JobDroppedCause cause, string? cancelReason)
        where TCause : struct, Enum
    {
        var (code, reason) = cause switch
        {
            JobDroppedCause.QueueSizeExceeded => (QueueSizeExceeded, null),
            JobDroppedCause.MaxRetriesReached => (MaxRetriesReached, null),
            JobDroppedCause.Canceled when cancelReason == CallsSentFloodReason => (CallsSentMaxFloodControl, null),
            JobDroppedCause.Canceled when cancelReason == BatchesSentFloodReason => (BatchesSentMaxFloodControl, null),
            JobDroppedCause.Canceled => (Canceled, cancelReason),
            _ => (Canceled, "unknown"),
        };
        return ((TCause)Enum.ToObject(typeof(TCause), code), reason);
    }
}
