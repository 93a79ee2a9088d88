/*
 * Runs each impression through the shared checks and sends it only if they succeed, so false can
 * mean a refused call or an exception caught during sending.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands advert impressions to the track service.</summary>
public class WTrackAds : WTrackAdsBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackAds(WTrackSharedState? sharedState)
    {
        // A null state leaves mSharedState null, and a later LogEvent then fails its checks.
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackAdImpressionEvent? adImpressionEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackAds was already disposed when calling LogEvent", adImpressionEvent, "adImpressionEvent")) return false;
        return WTrackLogging.Send<WTrackAds>(mSharedState!, "WTrackAds: LogEvent with WTrackAdImpressionEvent called", adImpressionEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
