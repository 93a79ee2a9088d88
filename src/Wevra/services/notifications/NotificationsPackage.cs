/*
 * Wires the push features together and owns their lifetime. The constructor checks its four
 * dependencies, then creates the messaging service, the token manager that uses it, and the
 * notification handler. It starts a token request when the token manager says that one was
 * requested before. The properties hand out these objects until disposal and null afterwards, so
 * callers must allow for null.
 */
using Platform.Notifications;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Messaging;

namespace Wevra.Messaging.Notifications;

/// <summary>
/// Builds the push token manager over a messaging service of its own and the notification handler over analytics, and
/// requests a push token at once. Disposing it removes their handlers from the facility.
/// </summary>
public class NotificationsPackage : NotificationsPackageBase
{
    public const string DisposedPreconditionMessage = "Notifications Package is disposed";

    private readonly PushNotificationTokenManager? tokenManager;
    private readonly NotificationHandler? notificationHandler;
    private readonly MessagingService? messaging;
    private readonly NotificationsSettings? settings;
    private bool isDisposed;

    public NotificationsPackage(ServicesCommonPackageBase? servicesCommon, AnalyticsPackageBase? analytics, PreferencesBase? preferences,
        NotificationsSettings? settings)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "servicesCommon");
        checks.NotNull(analytics, "analytics");
        checks.NotNull(preferences, "preferences");
        checks.NotNull(settings, "settings");
        // After a failed check the fields stay null, so the properties return null although the
        // package is not disposed.
        if (!checks.IsSuccessful) return;

        // The token manager and the notification handler share this one facility.
        var facility = PushNotifications.Current;
        messaging = new MessagingService(servicesCommon!.Client);
        tokenManager = new PushNotificationTokenManager(facility, messaging, servicesCommon.Client, preferences, settings);
        // The client's dispatcher is preferred, then the one from the common services. If both are
        // missing, the handler gets null and reports clicks on the calling thread.
        notificationHandler = new NotificationHandler(facility, analytics!.AnalyticsService, settings,
            servicesCommon.Client?.Settings?.ThreadDispatcher ?? servicesCommon.Settings?.ThreadDispatcher);
        this.settings = settings;
        // An app that has not yet asked for a token gets no request here and must start the first
        // one through TokenManager.
        if (tokenManager.HasAlreadyRequestedToken)
        {
            // The constructor does not wait for the request; errors go to the log, as there is no
            // caller to return them to.
            tokenManager.RequestPushNotificationToken().LogIfAnyErrors(Log<NotificationsPackage>.Instance, "auto startup pn token request");
        }
    }

    public override PushNotificationTokenManagerBase? TokenManager => NotDisposed() ? tokenManager : null;

    public override NotificationHandlerBase? NotificationHandler => NotDisposed() ? notificationHandler : null;

    public override MessagingServiceBase? Messaging => NotDisposed() ? messaging : null;

    public override NotificationsSettings? Settings => NotDisposed() ? settings : null;

    protected override void Dispose(bool disposing)
    {
        if (isDisposed || !disposing) return;
        // Set first, so the properties already return null while the parts are being disposed, and
        // a repeated call does nothing.
        isDisposed = true;
        // The null-conditional calls cover a package whose constructor stopped at its checks.
        tokenManager?.Dispose();
        notificationHandler?.Dispose();
    }

    /// <summary>
    /// Reports the use of a disposed package through the precondition helper, and gives the getters
    /// the condition for returning their object.
    /// </summary>
    private bool NotDisposed() => Preconditions.False(isDisposed, DisposedPreconditionMessage);
}
