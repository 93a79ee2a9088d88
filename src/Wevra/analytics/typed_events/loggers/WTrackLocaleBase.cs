namespace Wevra.Metrics.WTrack;

/// <summary>Logs the device's and the game's language.</summary>
public abstract class WTrackLocaleBase : WTrackBase
{
    public abstract bool LogEvent(WTrackDeviceLocaleEvent? deviceLocaleEvent);

    public abstract bool LogEvent(WTrackGameLocaleEvent? gameLocaleEvent);
}
