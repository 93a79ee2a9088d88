/*
 * Error codes that a failed push-token request carries in its result.
 */
namespace Wevra.Messaging.Notifications;

public enum RequestPushNotificationTokenError
{
    InternalError = 0,
    AlreadyRequestedToken = 1,
}
