using Tavrel.Models;

namespace Tavrel.Core;

/// <summary>Schedules the game's reminder notifications; here, the parameters the notifications experiment sets.</summary>
public class LocalNotificationManager
{
    private long version;
    private bool localNotificationsEnabled;
    private List<LocalNotificationsData>? localNotificationsData;

    public static LocalNotificationManager? Instance => Game.Instance.LocalNotificationManager;

    public long Version => version;

    public bool LocalNotificationsEnabled => localNotificationsEnabled;

    public List<LocalNotificationsData>? LocalNotificationsData => localNotificationsData;

    /// <summary>Takes the record's version, switch and entries (not its variant name).</summary>
    public void UpdateLocalNotificationParams(OrvoLocalNotifications data)
    {
        version = data.Version;
        localNotificationsEnabled = data.Enabled;
        localNotificationsData = data.OrvoLocalNotificationsList;
    }
}
