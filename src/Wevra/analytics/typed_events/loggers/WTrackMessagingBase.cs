/*
 * Defines the notification call that WTrackMessaging implements, answering with a bool.
 */
namespace Wevra.Metrics.WTrack;

/// <summary>Logs notification actions.</summary>
public abstract class WTrackMessagingBase : WTrackBase
{
    public abstract bool LogEvent(WTrackDeviceNotificationAction? notificationEvent);
}
