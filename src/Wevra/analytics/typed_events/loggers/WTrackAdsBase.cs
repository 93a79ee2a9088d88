/*
 * Sets the contract WTrackAds fulfils: one impression in, a success flag out.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs advert impressions.</summary>
public abstract class WTrackAdsBase : WTrackBase
{
    public abstract bool LogEvent(WTrackAdImpressionEvent? adImpressionEvent);
}
