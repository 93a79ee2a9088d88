/*
 * Defines the player-active call that WTrackVisit implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs visits.</summary>
public abstract class WTrackVisitBase : WTrackBase
{
    public abstract bool LogEvent(WTrackPlayerActiveEvent? playerActiveEvent);
}
