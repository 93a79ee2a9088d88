/*
 * Adds two steps to the shared check-and-send path: three texts must be filled in before sending,
 * and the source app id is replaced from the shared settings just before conversion.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands the player's demographics to the track service.</summary>
public class WTrackDemographics : WTrackDemographicsBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackDemographics(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
        Log<WTrackDemographics>.Trace("WTrackPlayerDemographics constructed.");
    }

    public override bool LogEvent(WTrackPlayerDemographicsData? playerDemographicsData)
    {
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackPlayerDemographics was already disposed when calling LogEvent", playerDemographicsData, "playerDemographicsData")) return false;
        // Runs after Checks, which has already refused a null event, so the dereference holds; one
        // empty text is enough to refuse.
        if (string.IsNullOrEmpty(playerDemographicsData!.SourceAppId) || string.IsNullOrEmpty(playerDemographicsData.SourceLocation)
            || string.IsNullOrEmpty(playerDemographicsData.SurfaceLocation))
        {
            Log<WTrackDemographics>.Info("WTrackPlayerDemographics: LogEvent required field missing");
            return false;
        }

        // The callback runs inside Send's try, ahead of ToTrackEvent, so it changes the caller's
        // own object and the conversion sees the settings' AppId.
        return WTrackLogging.Send<WTrackDemographics>(mSharedState!, "WTrackPlayerDemographics: LogEvent with WTrackPlayerDemographicsData called", playerDemographicsData!, () => playerDemographicsData.SourceAppId = mSharedState!.Settings?.AppId);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
