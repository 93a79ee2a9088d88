namespace Platform.Notifications;

/// <summary>
/// The device's local-notifications facility: channels, notifications posted with a fire time (held until cancelled,
/// their channel deleted or tapped), cancelling them all, and the intent of the notification that last opened the
/// application. A test plays the user with <see cref="OpenApplicationFrom"/> and <see cref="OpenApplicationFromLauncher"/>.
/// Every call is recorded. Safe from any thread.
/// </summary>
public sealed class LocalNotifications
{
    private static readonly StandInSlot<LocalNotifications> Slot = new(() => new LocalNotifications());

    private readonly object _lock = new();
    private readonly List<NotificationChannel> _channels = new();
    private readonly List<ScheduledNotification> _notifications = new();
    private readonly List<NotificationCall> _calls = new();
    private readonly Dictionary<string, Exception> _sendFailures = new();
    private NotificationIntent? _lastIntent;
    private int _nextId = 1;

    /// <summary>The facility of this process's device.</summary>
    public static LocalNotifications Current => Slot.Current;

    public IReadOnlyList<NotificationChannel> Channels => Locked(() => _channels.ToArray());

    /// <summary>The notifications held, scheduled or displayed, in the order they were posted.</summary>
    public IReadOnlyList<ScheduledNotification> Notifications => Locked(() => _notifications.ToArray());

    public IReadOnlyList<NotificationCall> Calls => Locked(() => _calls.ToArray());

    /// <summary>Registers a channel, or updates the one of that id in place.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_lock)
        {
            _calls.Add(new NotificationCall(nameof(RegisterChannel), channel.Id));
            var index = _channels.FindIndex(c => c.Id == channel.Id);
            if (index >= 0)
            {
                _channels[index] = channel;
            }
            else
            {
                _channels.Add(channel);
            }
        }
    }

    /// <summary>Deletes the channel and every notification on it; an unknown id changes nothing.</summary>
    public void DeleteChannel(string channelId)
    {
        lock (_lock)
        {
            _calls.Add(new NotificationCall(nameof(DeleteChannel), channelId));
            _channels.RemoveAll(c => c.Id == channelId);
            _notifications.RemoveAll(n => n.ChannelId == channelId);
        }
    }

    /// <summary>Posts a notification on a registered channel and returns its id.</summary>
    /// <exception cref="InvalidOperationException">The channel is not registered (or the failure scripted for it).</exception>
    public int SendNotification(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        lock (_lock)
        {
            _calls.Add(new NotificationCall(nameof(SendNotification), channelId));
            if (_sendFailures.TryGetValue(channelId, out var failure))
            {
                throw failure;
            }

            if (!_channels.Exists(c => c.Id == channelId))
            {
                throw new InvalidOperationException("No notification channel \"" + channelId + "\" is registered.");
            }

            var id = _nextId++;
            _notifications.Add(new ScheduledNotification(id, channelId, notification));
            return id;
        }
    }

    /// <summary>Makes every later post on the channel throw the given exception, as a failing device would.</summary>
    public void FailSendsOn(string channelId, Exception failure)
    {
        lock (_lock)
        {
            _sendFailures[channelId] = failure;
        }
    }

    /// <summary>Removes every notification of the application, scheduled or displayed.</summary>
    public void CancelAllNotifications()
    {
        lock (_lock)
        {
            _calls.Add(new NotificationCall(nameof(CancelAllNotifications), null));
            _notifications.Clear();
        }
    }

    /// <summary>The notification whose tap last opened the application; null when it was opened otherwise.</summary>
    public NotificationIntent? GetLastNotificationIntent()
    {
        lock (_lock)
        {
            _calls.Add(new NotificationCall(nameof(GetLastNotificationIntent), null));
            return _lastIntent;
        }
    }

    /// <summary>The user taps a held notification: it leaves the tray and becomes the last intent.</summary>
    /// <exception cref="ArgumentException">No notification of that id is held.</exception>
    public NotificationIntent OpenApplicationFrom(int notificationId)
    {
        lock (_lock)
        {
            var held = _notifications.Find(n => n.Id == notificationId)
                ?? throw new ArgumentException("No notification " + notificationId + " is held.", nameof(notificationId));
            _notifications.Remove(held);
            _lastIntent = new NotificationIntent(held.Id, held.ChannelId, held.Notification);
            return _lastIntent;
        }
    }

    /// <summary>The user opens the application from its icon: there is no notification intent.</summary>
    public void OpenApplicationFromLauncher()
    {
        lock (_lock)
        {
            _lastIntent = null;
        }
    }

    private T Locked<T>(Func<T> read)
    {
        lock (_lock)
        {
            return read();
        }
    }
}
