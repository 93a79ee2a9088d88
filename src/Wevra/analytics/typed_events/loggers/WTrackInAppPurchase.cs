/*
 * Lets a purchase through to the track service only when this logger is not disposed, the app has
 * started and the event is present.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands store purchases to the track service.</summary>
public class WTrackInAppPurchase : WTrackInAppPurchaseBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackInAppPurchase(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackInAppPurchaseEvent? inAppPurchaseEvent)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "InAppPurchase was already disposed when calling LogEvent", inAppPurchaseEvent, "inAppPurchaseEvent")) return false;
        // An exception from converting or handing over is caught in Send, logged under this class
        // and turned into false.
        return WTrackLogging.Send<WTrackInAppPurchase>(mSharedState!, "InAppPurchase: LogEvent with WTrackInAppPurchaseEvent called", inAppPurchaseEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
