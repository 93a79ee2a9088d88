/*
 * Tells hook subscribers which local notification was clicked; either string may be null, as the
 * constructor stores both unchecked.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the local notification clicked hook.</summary>
public class LocalNotificationClickedEventArgs : HooksBaseEventArgs
{
    public readonly string? TemplateName;
    public readonly string? NotificationId;

    public LocalNotificationClickedEventArgs(string? templateName, string? notificationId)
    {
        TemplateName = templateName;
        NotificationId = notificationId;
    }
}
