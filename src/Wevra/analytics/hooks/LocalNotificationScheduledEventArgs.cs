/*
 * Tells hook subscribers which local notification was scheduled and for when.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the local notification scheduled hook.</summary>
public class LocalNotificationScheduledEventArgs : HooksBaseEventArgs
{
    public readonly string? TemplateName;
    public readonly string? NotificationId;
    /// <summary>
    /// Stored as passed, with no conversion and no look at its Kind, so the caller has to supply
    /// UTC.
    /// </summary>
    public readonly DateTime UtcDeliveryTime;

    public LocalNotificationScheduledEventArgs(string? templateName, string? notificationId, DateTime utcDeliveryTime)
    {
        TemplateName = templateName;
        NotificationId = notificationId;
        UtcDeliveryTime = utcDeliveryTime;
    }
}
