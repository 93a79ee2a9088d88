/*
 * Defines the push package's parts as nullable members, so callers must handle an absent part, and
 * implements disposal by calling the derived class's Dispose(bool) with true before suppressing
 * finalization.
 */
using Wevra.Wdk.Services.Messaging;

namespace Wevra.Messaging.Notifications;

/// <summary>The push-notification package.</summary>
public abstract class NotificationsPackageBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract PushNotificationTokenManagerBase? TokenManager { get; }

    public abstract NotificationHandlerBase? NotificationHandler { get; }

    public abstract MessagingServiceBase? Messaging { get; }

    public abstract NotificationsSettings? Settings { get; }

    protected abstract void Dispose(bool disposing);
}
