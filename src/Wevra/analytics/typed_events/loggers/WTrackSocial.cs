/*
 * Routes gifting events through the shared checks to Send, which converts them and calls the track
 * service.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands gifts to the track service.</summary>
public class WTrackSocial : WTrackSocialBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackSocial(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackInAppGiftingEvent? wTrackEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackSocial was already disposed when calling LogEvent", wTrackEvent, "wTrackEvent")) return false;
        return WTrackLogging.Send<WTrackSocial>(mSharedState!, "WTrackSocial: LogEvent with WTrackInAppGiftingEvent called", wTrackEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        // Nothing in this class resets the flag, so a disposed logger refuses gifts for good;
        // setting it twice has no further effect.
        mDisposed = true;
    }
}
