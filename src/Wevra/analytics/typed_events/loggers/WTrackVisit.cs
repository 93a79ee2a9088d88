/*
 * Sends player-active events along the shared check-and-send path and publishes itself as the
 * shared state's Visit on construction.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands visits to the track service.</summary>
public class WTrackVisit : WTrackVisitBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackVisit(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
        Log<WTrackVisit>.Trace("WTrackVisit constructed.");
        // Done last, so the state field is already set when other holders of the shared state get
        // to see this logger.
        sharedState!.Visit = this;
    }

    public override bool LogEvent(WTrackPlayerActiveEvent? playerActiveEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackVisit was already disposed when calling LogEvent", playerActiveEvent, "playerActiveEvent")) return false;
        return WTrackLogging.Send<WTrackVisit>(mSharedState!, "WTrackVisit: LogEvent with WTrackPlayerActiveEvent called", playerActiveEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
