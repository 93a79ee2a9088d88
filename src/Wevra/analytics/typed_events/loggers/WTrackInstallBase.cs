/*
 * Defines the player-auth call that WTrackInstall implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs installs.</summary>
public abstract class WTrackInstallBase : WTrackBase
{
    public abstract bool LogEvent(WTrackPlayerAuthEvent? playerAuthEvent);
}
