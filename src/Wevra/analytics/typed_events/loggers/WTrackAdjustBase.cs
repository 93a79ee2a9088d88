namespace Wevra.Metrics.WTrack;

/// <summary>Logs the attribution SDK's device id.</summary>
public abstract class WTrackAdjustBase : WTrackBase
{
    public abstract bool LogEvent(WTrackAdjustAttributionEvent? attributionEvent);
}
