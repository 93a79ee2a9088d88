namespace Platform.Notifications;

/// <summary>
/// The device's push-notifications facility: initialise, enable, then a registration id for the device's provider
/// ("FCM", "GCM", "ADM" or "APNS") or a registration failure, and clicked and received notifications. One instance per
/// process (<see cref="Current"/>). A test decides the answers (<see cref="FailInitialize"/>, <see cref="FailEnable"/>,
/// what enabling registers) and raises the events itself on any thread; every call is recorded. Safe from any thread.
/// </summary>
public sealed class PushNotifications
{
    private static readonly StandInSlot<PushNotifications> Slot = new(() => new PushNotifications());

    private readonly object _lock = new();
    private readonly List<string> _calls = new();

    /// <summary>The facility of this process's device.</summary>
    public static PushNotifications Current => Slot.Current;

    /// <summary>The registration id arrives with the provider's name and the id.</summary>
    public event Action<string, string>? RegistrationIdReceived;

    /// <summary>The registration failed, with the provider's error text.</summary>
    public event Action<string>? RegistrationFailed;

    public event Action<PushNotification>? NotificationClicked;

    public event Action<IList<PushNotification>>? NotificationsReceived;

    public bool FailInitialize { get; set; }

    public bool FailEnable { get; set; }

    /// <summary>The provider this device registers with.</summary>
    public string Provider { get; set; } = "FCM";

    /// <summary>The id a successful registration gives.</summary>
    public string RegistrationId { get; set; } = "registration-" + Guid.NewGuid().ToString("N");

    /// <summary>When set, enabling registers: the id (or <see cref="RegistrationFailure"/>) follows on a worker thread.</summary>
    public bool RegisterOnEnable { get; set; }

    /// <summary>With <see cref="RegisterOnEnable"/>, the registration is raised inside the enable call, before it returns.</summary>
    public bool RegisterDuringEnable { get; set; }

    /// <summary>When set, a registration on enable fails with this text.</summary>
    public string? RegistrationFailure { get; set; }

    public bool IsInitialized { get; private set; }

    public bool IsEnabled { get; private set; }

    /// <summary>What the last initialise asked for: handling received notifications, the start id, incremental ids.</summary>
    public (bool HandleReceived, int StartId, bool IncrementalIds)? Initialization { get; private set; }

    /// <summary>Handlers subscribed to the four events, all counted.</summary>
    public int ListenerCount =>
        (RegistrationIdReceived?.GetInvocationList().Length ?? 0) + (RegistrationFailed?.GetInvocationList().Length ?? 0) +
        (NotificationClicked?.GetInvocationList().Length ?? 0) + (NotificationsReceived?.GetInvocationList().Length ?? 0);

    public IReadOnlyList<string> Calls
    {
        get { lock (_lock) return _calls.ToArray(); }
    }

    /// <summary>Forgets the process's facility; the next <see cref="Current"/> is a fresh one.</summary>
    public static void Reset() => Slot.Reset();

    public bool Initialize(bool handleReceivedNotifications, int startId, bool incrementalIds)
    {
        lock (_lock)
        {
            _calls.Add(nameof(Initialize));
            if (FailInitialize) return false;
            Initialization = (handleReceivedNotifications, startId, incrementalIds);
            IsInitialized = true;
            return true;
        }
    }

    public bool EnablePushNotifications(bool enable)
    {
        bool register;
        lock (_lock)
        {
            _calls.Add(nameof(EnablePushNotifications));
            if (FailEnable || !IsInitialized) return false;
            IsEnabled = enable;
            register = enable && RegisterOnEnable;
        }

        if (register)
        {
            var failure = RegistrationFailure;
            var provider = Provider;
            var id = RegistrationId;
            void Register()
            {
                if (failure is null) RaiseRegistrationId(provider, id);
                else RaiseRegistrationFailed(failure);
            }

            if (RegisterDuringEnable) Register();
            else ThreadPool.QueueUserWorkItem(_ => Register());
        }

        return true;
    }

    /// <summary>Raises the registration id on the calling thread.</summary>
    public void RaiseRegistrationId(string provider, string registrationId) => RegistrationIdReceived?.Invoke(provider, registrationId);

    public void RaiseRegistrationFailed(string error) => RegistrationFailed?.Invoke(error);

    /// <summary>Plays the user opening a notification, on the calling thread.</summary>
    public void RaiseNotificationClicked(PushNotification notification) => NotificationClicked?.Invoke(notification);

    public void RaiseNotificationsReceived(IList<PushNotification> notifications) => NotificationsReceived?.Invoke(notifications);
}
