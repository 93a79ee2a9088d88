/*
 * Carries a dropped event, its priority, the cause and an optional cancel reason to event
 * handlers.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

/// <summary>An event the batched service gave up, with the cause.</summary>
public class TrackEventDroppedEventArgs : EventArgs
{
    public TrackEventDroppedEventArgs(TrackEventBase? droppedEvent, bool isHighPriority, TrackEventDroppedCause cause, string? cancelReason)
    {
        // A null event leaves Cause at 0, which reads as QueueSizeExceeded, so look at
        // DroppedEvent before trusting the cause.
        if (!Preconditions.NotNull(droppedEvent, "droppedEvent")) return;
        DroppedEvent = droppedEvent;
        IsHighPriority = isHighPriority;
        Cause = cause;
        CancelReason = cancelReason;
    }

    public TrackEventBase? DroppedEvent { get; }

    public TrackEventDroppedCause Cause { get; }

    public string? CancelReason { get; }

    public bool IsHighPriority { get; }
}
