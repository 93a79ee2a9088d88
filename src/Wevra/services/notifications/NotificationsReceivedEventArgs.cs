/*
 * Carries one batch of received notifications to event handlers; the list is held by reference,
 * not copied.
 */
namespace Wevra.Messaging.Notifications;

public class NotificationsReceivedEventArgs : EventArgs
{
    public NotificationsReceivedEventArgs(IReadOnlyList<NotificationData> receivedNotifications)
    {
        ReceivedNotifications = receivedNotifications;
    }

    /// <summary>In the facility's order.</summary>
    public IReadOnlyList<NotificationData> ReceivedNotifications { get; }
}
