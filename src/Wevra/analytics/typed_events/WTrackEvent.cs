using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A typed analytics fact; converts itself into the free-form track event that is sent.</summary>
public abstract class WTrackEvent
{
    protected WTrackEvent()
    {
    }

    public abstract TrackEventBase? ToTrackEvent();
}
