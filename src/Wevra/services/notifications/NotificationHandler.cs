/*
 * Sits between the platform's push facility and the app's subscribers. The constructor subscribes
 * to the facility, each callback strips the send key and wraps the notification in a
 * NotificationData, and the handler's own event is then raised. Clicks also go to analytics, while
 * received notifications do not. Dispose undoes the subscriptions, so the owner must call it to
 * stop the facility from holding on to the handler.
 */
using System.Collections.ObjectModel;
using Platform.Notifications;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;

namespace Wevra.Messaging.Notifications;

/// <summary>
/// Reports a clicked notification's send key to analytics and republishes clicked and received notifications without
/// it. The facility raises its events on any thread; the analytics report is handed to the main-thread dispatcher.
/// </summary>
public class NotificationHandler : NotificationHandlerBase
{
    private const string sendKeyKey = "sendkey";

    private readonly PushNotifications? notificationsManager;
    private readonly AnalyticsServiceBase? analyticsService;
    private readonly ThreadDispatcherBase? mainThreadDispatcher;
    /// <summary>
    /// Remembers whether the constructor subscribed to received notifications, so that Dispose
    /// removes just that and a later change of the settings has no effect.
    /// </summary>
    private readonly bool handlesReceived;
    private bool isDisposed;

    public NotificationHandler(PushNotifications? notificationsManager, AnalyticsServiceBase? analyticsService, NotificationsSettings? settings,
        ThreadDispatcherBase? mainThreadDispatcher = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(notificationsManager, "notificationsManager");
        checks.NotNull(analyticsService, "analyticsService");
        checks.NotNull(settings, "settings");
        // After a failed check nothing is subscribed and the manager stays null, which Dispose
        // tests for.
        if (!checks.IsSuccessful) return;

        this.notificationsManager = notificationsManager;
        this.analyticsService = analyticsService;
        this.mainThreadDispatcher = mainThreadDispatcher;
        // The analytics service is assigned before this subscription because a click may arrive as
        // soon as it is made.
        notificationsManager!.NotificationClicked += OnNotificationClicked;
        handlesReceived = settings!.HandleReceivedNotifications;
        if (handlesReceived) notificationsManager.NotificationsReceived += OnNotificationsReceived;
    }

    public override event EventHandler<NotificationClickedEventArgs>? NotificationClicked;

    public override event EventHandler<NotificationsReceivedEventArgs>? NotificationsReceived;

    protected override void Dispose(bool disposing)
    {
        if (isDisposed || !disposing) return;
        // Set before the handlers are removed, so a second Dispose does nothing.
        isDisposed = true;
        if (notificationsManager is null) return;
        notificationsManager.NotificationClicked -= OnNotificationClicked;
        if (handlesReceived) notificationsManager.NotificationsReceived -= OnNotificationsReceived;
    }

    private void OnNotificationClicked(PushNotification notification)
    {
        if (notification.UserData is { } userData && userData.TryGetValue(sendKeyKey, out var sendKey))
        {
            // The lambda captures the key's value, so the removal on the next line cannot affect a
            // report that the dispatcher runs later.
            OnMainThread(() => analyticsService!.OnPushNotificationClicked(sendKey));
            // Removes the key from the facility's own dictionary. This must happen before the
            // event is raised, or subscribers would see the key in UserData.
            userData.Remove(sendKeyKey);
        }
        else
        {
            Log<NotificationHandler>.Warn("Encountered a received notification with no send key. ID = {0}", notification.Id);
        }

        // Reached with or without a send key, so the app hears of every click. The event is raised
        // on the facility's calling thread, not through the dispatcher, so subscribers that need
        // the main thread must switch to it themselves.
        EventsUtil.SafeInvoke(NotificationClicked, Log<NotificationHandler>.Instance, this, new NotificationClickedEventArgs(new NotificationData(notification)));
    }

    private void OnNotificationsReceived(IList<PushNotification> notifications)
    {
        if (!Preconditions.NotNull(notifications, "notifications")) return;
        var received = new List<NotificationData>(notifications.Count);
        foreach (var notification in notifications)
        {
            // Drops the key without reporting it; a notification without user data or without the
            // key passes unchanged.
            notification.UserData?.Remove(sendKeyKey);
            received.Add(new NotificationData(notification));
        }

        // The whole batch is raised as one event, in the order the facility delivered it.
        EventsUtil.SafeInvoke(NotificationsReceived, Log<NotificationHandler>.Instance, this,
            new NotificationsReceivedEventArgs(new ReadOnlyCollection<NotificationData>(received)));
    }

    /// <summary>
    /// Without a dispatcher, or with a disposed one, the action runs at once on the calling thread,
    /// so a click is still reported.
    /// </summary>
    private void OnMainThread(Action action)
    {
        if (mainThreadDispatcher is { IsDisposed: false } dispatcher) dispatcher.Invoke(action);
        else action();
    }
}
