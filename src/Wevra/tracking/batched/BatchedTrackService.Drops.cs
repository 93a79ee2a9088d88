/*
 * Tells listeners which events were given up, and puts events loaded from disk back into the queue
 * of their own priority. A dropped job leaves refusedSends and its ledger before its report goes
 * out. Both paths prefer the call's listeners when an event wraps a call, and otherwise use the
 * event's.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Reports of events given up, and events read back from disk at start.
public partial class BatchedTrackService
{
    private void OnJobDropped(object? sender, JobDroppedEventArgs<TrackEventBase> args)
    {
        // Priority comes from which batcher raised the drop, not from the event; a sender other
        // than highPriorityBatcher counts as normal.
        var isHigh = ReferenceEquals(sender, highPriorityBatcher);
        if (args.Job is { } job) refusedSends.Remove(job);
        (isHigh ? highLedger : normalLedger)?.Drop(args.Job, args.Cause);
        var (cause, reason) = MapCause(args.Cause, args.CancelReason);
        ReportDropped(args.Job, isHigh, cause, reason);
    }

    private static (TrackEventDroppedCause Cause, string? Reason) MapCause(JobDroppedCause cause, string? cancelReason) =>
        DroppedJobCauses.Map<TrackEventDroppedCause>(cause, cancelReason);

    /// <summary>At most one report: the call's event when the item wraps a call and someone listens, else the event's.</summary>
    private void ReportDropped(TrackEventBase? trackEvent, bool isHigh, TrackEventDroppedCause cause, string? reason)
    {
        if (trackEvent is null) return;
        // Read once, so an unsubscribe between the test and the call cannot leave a null here.
        var callHandlers = OnCallDropped;
        if (trackEvent.TrackCall is { } call && callHandlers is not null)
        {
            // The cast goes by number, so both cause enums must keep equal values for equal
            // causes.
            callHandlers(this, new TrackCallDroppedEventArgs(call, isHigh, (TrackCallDroppedCause)cause, reason));
            return;
        }

        OnTrackEventDropped?.Invoke(this, new TrackEventDroppedEventArgs(trackEvent, isHigh, cause, reason));
    }

    private void OnTrackEventsLoaded(object? sender, TrackEventEventArgs args)
    {
        var trackEvent = args.TrackEvent;
        if (trackEvent is null) return;
        // Chosen by the event's priority, not by the sender, so it may differ from the queue that
        // loaded it.
        var storage = IsHighPriority(trackEvent) ? highPriorityStorage : normalPriorityStorage;
        if (disposed || storage is null || storage.IsDisposed)
        {
            if (trackEvent.TrackCall is { } droppedCall && OnCallDropped is { } callHandlers)
            {
                callHandlers(this, new TrackCallDroppedEventArgs(droppedCall, IsHighPriority(trackEvent), TrackCallDroppedCause.ServiceDisposed,
                    "Loaded a track call from disk, but when dispatched, service was disposed."));
            }
            else
            {
                OnTrackEventDropped?.Invoke(this, new TrackEventDroppedEventArgs(trackEvent, IsHighPriority(trackEvent),
                    TrackEventDroppedCause.ServiceDisposed, "Loaded a track event from disk, but when dispatched, service was disposed."));
            }

            return;
        }

        // Must come before LoadedJobStoredIn, which refers to the job added here. Both flags are
        // false, while newly logged events pass true.
        AddTrackEvent(trackEvent, false, false);
        // Stored into the other priority's queue: the loading queue lets its files go only once it is durable there.
        if (sender is FileJobStorage<TrackEventBase> from && !ReferenceEquals(from, storage)) from.LoadedJobStoredIn(storage);
        if (trackEvent.TrackCall is { } call && OnTrackCallLoaded is { } loadedCall)
        {
            loadedCall(this, new TrackCallEventArgs(call));
        }
        else
        {
            OnTrackEventLoaded?.Invoke(this, new TrackEventEventArgs(trackEvent));
        }
    }
}
