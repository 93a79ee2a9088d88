namespace Wevra.Messaging.Notifications;

/// <summary>Republishes the facility's clicked and received notifications with the kit's notification record.</summary>
public abstract class NotificationHandlerBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract event EventHandler<NotificationClickedEventArgs>? NotificationClicked;

    public abstract event EventHandler<NotificationsReceivedEventArgs>? NotificationsReceived;

    protected abstract void Dispose(bool disposing);
}
