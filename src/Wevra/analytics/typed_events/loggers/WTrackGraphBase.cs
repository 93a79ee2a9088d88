/*
 * Declares the friend-list call that WTrackGraph implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs friend-list changes.</summary>
public abstract class WTrackGraphBase : WTrackBase
{
    public abstract bool LogEvent(WTrackPlayerGraphAction? friendListEvent);
}
