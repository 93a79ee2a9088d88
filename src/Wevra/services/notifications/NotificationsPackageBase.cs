namespace Wevra.Messaging.Notifications;

/// <summary>The push-notification package.</summary>
public abstract class NotificationsPackageBase
{
}
