/*
 * Tells hook subscribers which local notification was canceled; either string may be null, as the
 * constructor stores both unchecked.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the local notification canceled hook.</summary>
public class LocalNotificationCanceledEventArgs : HooksBaseEventArgs
{
    public readonly string? TemplateName;
    public readonly string? NotificationId;

    public LocalNotificationCanceledEventArgs(string? templateName, string? notificationId)
    {
        TemplateName = templateName;
        NotificationId = notificationId;
    }
}
