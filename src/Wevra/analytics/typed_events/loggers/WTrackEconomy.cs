/*
 * Puts a required-field check for currency and action between the shared checks and the send, so
 * an action can be refused for state, for content or by an exception while sending.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands in-game currency actions to the track service.</summary>
public class WTrackEconomy : WTrackEconomyBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackEconomy(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackInGameCurrencyAction? wTrackEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackEconomy was already disposed when calling LogEvent", wTrackEvent, "wTrackEvent")) return false;
        // Must follow Checks, which refuses a null event. One missing text is enough to refuse; a
        // text made only of blanks counts as present.
        if (string.IsNullOrEmpty(wTrackEvent!.Currency) || string.IsNullOrEmpty(wTrackEvent.Action))
        {
            Log<WTrackEconomy>.Info("WTrackEconomy: WTrackInGameCurrencyAction Currency and Action are required");
            return false;
        }

        return WTrackLogging.Send<WTrackEconomy>(mSharedState!, "WTrackEconomy: LogEvent with WTrackInGameCurrencyAction called", wTrackEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
