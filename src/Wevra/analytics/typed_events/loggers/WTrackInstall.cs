/*
 * Sends player-auth events along the shared check-and-send path and, on construction, registers
 * itself in the shared state so that holders of that state can reach it.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands installs to the track service.</summary>
public class WTrackInstall : WTrackInstallBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackInstall(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
        Log<WTrackInstall>.Trace("WTrackInstall constructed.");
        // Reached only with a non-null state, since it writes to it. Building a second logger on
        // the same state assigns Install again.
        sharedState!.Install = this;
    }

    public override bool LogEvent(WTrackPlayerAuthEvent? playerAuthEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackInstall was already disposed when calling LogEvent", playerAuthEvent, "playerAuthEvent")) return false;
        return WTrackLogging.Send<WTrackInstall>(mSharedState!, "WTrackInstall: LogEvent with WTrackPlayerAuthEvent called", playerAuthEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
