/*
 * Sorts the events of one batch into two lists by whether they wrap a call.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

/// <summary>A finished batch: the wrapped calls and the free-form events, each in batch order.</summary>
public class TrackBatchEventArgs : EventArgs
{
    public TrackBatchEventArgs(IEnumerable<TrackEventBase>? trackEvents, bool isHighPriority)
    {
        // A null batch leaves both lists null rather than empty.
        if (!Preconditions.NotNull(trackEvents, "trackEvents")) return;
        var calls = new List<TrackCallBase>();
        var events = new List<TrackEventBase>();
        foreach (var trackEvent in trackEvents!)
        {
            // A wrapping event is listed only as its call, and null entries are skipped. Three
            // events of which the second wraps a call give one call and two events, so list
            // positions don't match batch positions.
            if (trackEvent?.TrackCall is { } call) calls.Add(call);
            else if (trackEvent is not null) events.Add(trackEvent);
        }

        TrackCalls = calls;
        TrackEvents = events;
        IsHighPriority = isHighPriority;
    }

    public IEnumerable<TrackCallBase>? TrackCalls { get; }

    public IEnumerable<TrackEventBase>? TrackEvents { get; }

    public bool IsHighPriority { get; }
}
