namespace Wevra.Metrics.WTrack;

/// <summary>Logs every guild event.</summary>
public abstract class WTrackGuildsBase : WTrackBase
{
    public abstract bool LogEvent(WTrackGuildEvent? guildEvent);
}
