namespace Wevra.Metrics.WTrack;

/// <summary>Logs in-game currency actions.</summary>
public abstract class WTrackEconomyBase : WTrackBase
{
    public abstract bool LogEvent(WTrackInGameCurrencyAction? wTrackEvent);
}
