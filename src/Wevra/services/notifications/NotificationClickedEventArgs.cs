/*
 * Carries the clicked notification to subscribers of the handler's NotificationClicked event.
 */
namespace Wevra.Messaging.Notifications;

public class NotificationClickedEventArgs : EventArgs
{
    public NotificationClickedEventArgs(NotificationData clickedNotification)
    {
        ClickedNotification = clickedNotification;
    }

    public NotificationData ClickedNotification { get; }
}
