using Platform.Notifications;
using Tavrel.Models;
using Tavrel.Utility;
using Wevra.Core.WLogger;

namespace Tavrel.Core;

public partial class LocalNotificationManager
{
    private const string Placeholder = "{0}";
    private const string ChannelName = "Default Channel";
    private const string ChannelDescription = "Generic notifications";

    /// <summary>Schedules the entry of that id with its texts for the current locale, the tokens put in place of {0}.</summary>
    public void TriggerLocalNotification(LocalNotificationID localNotificationID, string titleTokenValue, string subtextTokenValue)
    {
        if (!localNotificationsEnabled || localNotificationsData is null) return;
        var id = LocalNotificationsIdMap[localNotificationID];
        var entry = localNotificationsData.Find(e => e.ID == id);
        if (entry is null) return;

        var locale = Game.Instance?.LocalisationManager?.GetCurrentLocale() ?? LocalisationManager.ENGLISH_LOCALE;
        var message = MessageFor(entry, locale);
        if (message is null)
        {
            Log<LocalNotificationManager>.Warn("The reminder " + id + " has no message; it is not scheduled.");
            return;
        }

        var title = Fill(message.TitleText ?? "", titleTokenValue);
        var subText = Fill(message.SubText ?? "", subtextTokenValue);
        ScheduleLocalNotifications(entry.ID!, entry.Platform, title, subText, entry.TriggerInterval);
    }

    /// <summary>One notification per delay on the channel of that id, counted once; only for the Android platform masks 1 and 3.</summary>
    public void ScheduleLocalNotifications(string LocalNotificationId, int Platform, string TitleText, string SubText, List<long> TriggerInterval)
    {
        if (Platform is not (1 or 3)) return;
        Game.Instance?.WTrackManager?.LogCounter("Canvas", 1, "notif", LocalNotificationId, CurrentLevel(), "view", "", "");
        foreach (var delay in TriggerInterval)
        {
            device.RegisterChannel(new NotificationChannel(LocalNotificationId, ChannelName, NotificationImportance.Default, ChannelDescription));
            var fireTime = PLXTimeUtil.CurrentTime().AddSeconds(delay);
            device.SendNotification(new LocalNotification(TitleText, SubText, fireTime) { ShowTimestamp = true }, LocalNotificationId);
        }
    }

    /// <summary>Deletes the channel of that id, once per Android entry carrying it.</summary>
    public void UnscheduleLocalNotification(LocalNotificationID localNotificationId)
    {
        if (localNotificationsData is null) return;
        var id = LocalNotificationsIdMap[localNotificationId];
        foreach (var entry in localNotificationsData)
        {
            if (entry.ID == id && entry.Platform is 1 or 3) device.DeleteChannel(id);
        }
    }

    /// <summary>Cancels every notification of the application, scheduled or displayed.</summary>
    public void UnscheduleAllLocalNotifications() => device.CancelAllNotifications();

    /// <summary>The locale's message, else the entry's first one in its stored order; null when it has none.</summary>
    private static MessageData? MessageFor(LocalNotificationsData entry, string locale)
    {
        if (entry.Message is not { Count: > 0 } messages) return null;
        return messages.TryGetValue(locale, out var message) ? message : messages.Values.First();
    }

    // The template comes from the backend: it is never a format string, so braces in it are only text.
    private static string Fill(string template, string token) =>
        string.IsNullOrEmpty(token) ? template : template.Replace(Placeholder, token, StringComparison.Ordinal);
}
