using System.Globalization;
using Platform.Notifications;
using Tavrel.Models;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Orvo;

namespace Tavrel.Core;

/// <summary>
/// Schedules the game's reminder notifications when the player leaves the game and clears them when the player comes
/// back; which ones exist, their texts and delays come from the notifications experiment. Main thread only.
/// </summary>
public partial class LocalNotificationManager
{
    public readonly Dictionary<LocalNotificationID, string> LocalNotificationsIdMap = new()
    {
        [LocalNotificationID.REVISIT_LN] = "REVISIT_LN",
        [LocalNotificationID.REVISIT_LN_DAY3] = "REVISIT_LN_DAY3",
        [LocalNotificationID.REVEAL_HINT_LN] = "REVEAL_HINT_LN",
    };

    /// <summary>Kept for the other mobile platform; this build never uses it.</summary>
    public readonly Dictionary<string, List<string>> NotificationIdentifierForIOS = new();

    private readonly LocalNotifications device;
    private long version;
    private bool localNotificationsEnabled;
    private List<LocalNotificationsData>? localNotificationsData;

    public LocalNotificationManager()
        : this(LocalNotifications.Current)
    {
    }

    /// <summary>A manager over the given notifications facility instead of the device's.</summary>
    public LocalNotificationManager(LocalNotifications device)
    {
        this.device = device;
    }

    public enum LocalNotificationID
    {
        REVISIT_LN = 0,
        REVISIT_LN_DAY3 = 1,
        REVEAL_HINT_LN = 2,
    }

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

    /// <summary>The notifications experiment's callback: applies the fresh variant and stores it.</summary>
    public void OnOrvoLocalNotificationsLoaded(OrvoAssignmentResult result)
    {
        var record = OrvoLocalNotifications.Parse(result.Variant, result.Variables);
        if (record is null) return;
        UpdateLocalNotificationParams(record);
        Game.Instance?.LocalDataManager?.SaveOrvoLocalNotificationsIntoLocal(record);
    }

    /// <summary>Paused: schedules the three reminders while levels remain. Resumed: counts a launch from a notification, then cancels them all.</summary>
    public void OnApplicationPaused(bool paused)
    {
        if (paused)
        {
            ScheduleReminders();
            return;
        }

        if (device.GetLastNotificationIntent() is { } intent)
        {
            Game.Instance?.WTrackManager?.LogCounter("Canvas", 1, "notif", intent.ChannelId, CurrentLevel(), "click", "", "");
        }

        UnscheduleAllLocalNotifications();
    }

    public void Dispose() => GC.SuppressFinalize(this);

    private void ScheduleReminders()
    {
        var game = Game.Instance?.GameManager;
        if (game is null || CurrentLevelNumber() > game.TotalNumberOfLevels)
        {
            return;
        }

        // Each on its own: a fault in one reminder's data loses that reminder only, and never escapes the pause.
        Guarded(LocalNotificationID.REVISIT_LN, () => TriggerLocalNotification(LocalNotificationID.REVISIT_LN, "", ""));
        Guarded(LocalNotificationID.REVISIT_LN_DAY3, () => TriggerLocalNotification(LocalNotificationID.REVISIT_LN_DAY3, "", ""));
        Guarded(LocalNotificationID.REVEAL_HINT_LN, () =>
        {
            var answer = game.GetCurrentLevelData()?.Answer;
            if (answer is null)
            {
                Log<LocalNotificationManager>.Warn("No current level; the reveal-hint reminder is not scheduled.");
                return;
            }

            TriggerLocalNotification(LocalNotificationID.REVEAL_HINT_LN, answer.Replace('_', ' ').ToUpperInvariant(), "");
        });
    }

    private static void Guarded(LocalNotificationID id, Action trigger)
    {
        try
        {
            trigger();
        }
        catch (Exception e)
        {
            Log<LocalNotificationManager>.Error(e, "The reminder " + id + " could not be scheduled");
        }
    }

    private static long CurrentLevelNumber() => Game.Instance?.LocalDataManager?.PlayerData?.CurrentLevelID ?? 1;

    private static string CurrentLevel() => CurrentLevelNumber().ToString(CultureInfo.InvariantCulture);
}
