using Wevra.Core.Util;

namespace Wevra.Messaging.Notifications;

/// <summary>Registers the device for push notifications and saves its registration id as the player's push contact.</summary>
public abstract class PushNotificationTokenManagerBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract bool HasAlreadyRequestedToken { get; }

    public abstract Task<Result<RequestPushNotificationTokenError>> RequestPushNotificationToken();

    protected abstract void Dispose(bool disposing);
}
