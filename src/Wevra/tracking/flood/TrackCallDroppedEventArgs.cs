/*
 * Carries a dropped call, its priority, the cause and an optional cancel reason to event handlers.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

/// <summary>A call the batched service gave up, with the cause.</summary>
public class TrackCallDroppedEventArgs : EventArgs
{
    public TrackCallDroppedEventArgs(TrackCallBase? droppedCall, bool isHighPriority, TrackCallDroppedCause cause, string? cancelReason)
    {
        // A null call leaves the other properties at their defaults too, so Cause means something
        // only when DroppedCall is set.
        if (!Preconditions.NotNull(droppedCall, "droppedCall")) return;
        DroppedCall = droppedCall;
        IsHighPriority = isHighPriority;
        Cause = cause;
        CancelReason = cancelReason;
    }

    public TrackCallBase? DroppedCall { get; }

    public TrackCallDroppedCause Cause { get; }

    public string? CancelReason { get; }

    public bool IsHighPriority { get; }
}
