namespace Wevra.Wdk.Services.Track;

/// <summary>A typed event of the tracking subsystem, turned into a track event to be sent.</summary>
public abstract class WTrackEvent
{
    public abstract TrackEventBase? ToTrackEvent();
}
