/*
 * Fixes the LogEvent signature that WTrackDemographics implements, with a bool for success.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs the player's demographics.</summary>
public abstract class WTrackDemographicsBase : WTrackBase
{
    public abstract bool LogEvent(WTrackPlayerDemographicsData? playerDemographicsData);
}
