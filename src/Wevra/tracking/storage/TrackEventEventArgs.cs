/*
 * Carries one loaded track event to listeners; TrackEvent stays null when none was given.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Wdk.Services.Track;

public class TrackEventEventArgs : EventArgs
{
    public TrackEventEventArgs(TrackEventBase? trackEvent)
    {
        if (!Preconditions.NotNull(trackEvent, "trackEvent")) return;
        TrackEvent = trackEvent;
    }

    public TrackEventBase? TrackEvent { get; }
}
