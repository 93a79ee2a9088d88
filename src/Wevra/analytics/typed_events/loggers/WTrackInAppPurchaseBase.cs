/*
 * Defines the purchase call that WTrackInAppPurchase implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs store purchases.</summary>
public abstract class WTrackInAppPurchaseBase : WTrackBase
{
    public abstract bool LogEvent(WTrackInAppPurchaseEvent? inAppPurchaseEvent);
}
