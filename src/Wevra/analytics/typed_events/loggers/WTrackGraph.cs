/*
 * Passes friend-list actions through WTrackLogging.Checks and then Send, holding only the shared
 * state and a disposed flag of its own.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands friend-list changes to the track service.</summary>
public class WTrackGraph : WTrackGraphBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackGraph(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
        Log<WTrackGraph>.Trace("WTrackGraph constructed.");
    }

    public override bool LogEvent(WTrackPlayerGraphAction? friendListEvent)
    {
        // Disposed, not started and null event are tested together here; past this line both the
        // state and the event are non-null, which the null-forgiving marks below rely on.
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackGraph was already disposed when calling LogEvent", friendListEvent, "friendListEvent")) return false;
        return WTrackLogging.Send<WTrackGraph>(mSharedState!, "WTrackGraph: LogEvent with WTrackFriendListEvent called", friendListEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
