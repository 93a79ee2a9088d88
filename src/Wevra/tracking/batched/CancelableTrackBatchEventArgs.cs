/*
 * Carries a batch's jobs to handlers by reference, so a cancellation set on a job is visible to
 * the sender once the handlers return.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>A batch about to be sent: handlers may cancel calls or events, giving a reason.</summary>
public class CancelableTrackBatchEventArgs : EventArgs
{
    public CancelableTrackBatchEventArgs(IEnumerable<CancelableJob<TrackCallBase>>? trackCalls, IEnumerable<CancelableJob<TrackEventBase>>? trackEvents,
        bool isHighPriority)
    {
        // One list may be null and becomes an empty one below; when both are null the early return
        // leaves both properties null.
        if (!Preconditions.True(trackCalls is not null || trackEvents is not null, "trackCalls != null || trackEvents != null")) return;
        TrackCalls = trackCalls ?? new List<CancelableJob<TrackCallBase>>();
        TrackEvents = trackEvents ?? new List<CancelableJob<TrackEventBase>>();
        IsHighPriority = isHighPriority;
    }

    public IEnumerable<CancelableJob<TrackCallBase>>? TrackCalls { get; }

    public IEnumerable<CancelableJob<TrackEventBase>>? TrackEvents { get; }

    public bool IsHighPriority { get; }
}
