/*
 * Hands notification actions on through the shared checks and Send, reporting a failed send as
 * false rather than by exception.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>Checks and hands notification actions to the track service.</summary>
public class WTrackMessaging : WTrackMessagingBase
{
    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;

    public WTrackMessaging(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        mSharedState = sharedState;
    }

    public override bool LogEvent(WTrackDeviceNotificationAction? notificationEvent)
    {
        // The started flag is read from the shared state on each call, so a logger built before
        // the app starts begins to work once it is set.
        if (!WTrackLogging.Checks(mSharedState, mDisposed, "WTrackMessaging was already disposed when calling LogEvent", notificationEvent, "notificationEvent")) return false;
        return WTrackLogging.Send<WTrackMessaging>(mSharedState!, "WTrackMessaging: LogEvent with WTrackDeviceNotificationAction called", notificationEvent!);
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}
