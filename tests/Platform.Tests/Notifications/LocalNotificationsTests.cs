/*
 * Tests LocalNotifications, which keeps channels and sent notifications and records the calls made
 * on it. Each test builds its own device through WithChannels, so no state passes between tests. A
 * channel has to be registered before a notification can be sent to it; the tests then read the
 * outcome from Channels, Notifications, Calls and the last intent.
 */
using Platform.Notifications;

namespace Platform.Tests.Notifications;

public class LocalNotificationsTests
{
    /// <summary>
    /// A fixed time, so that no result depends on the clock.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 18, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The channels differ in their id alone, and these registrations count among the device's
    /// Calls.
    /// </summary>
    private static LocalNotifications WithChannels(params string[] ids)
    {
        var device = new LocalNotifications();
        foreach (var id in ids) device.RegisterChannel(new NotificationChannel(id, "Default Channel", NotificationImportance.Default, "Generic notifications"));
        return device;
    }

    [Fact]
    public void Channels_RegisteredAgain_AreUpdatedInPlace_AndPostsNeedOne()
    {
        var device = WithChannels("a", "b");
        // Registering "a" again must change the entry where it stands: the order stays a, b and no
        // third channel appears.
        device.RegisterChannel(new NotificationChannel("a", "Renamed", NotificationImportance.High, "d"));

        Assert.Equal(new[] { ("a", "Renamed"), ("b", "Default Channel") }, device.Channels.Select(c => (c.Id, c.Name)));
        var first = device.SendNotification(new LocalNotification("t", "x", Noon), "a");
        var second = device.SendNotification(new LocalNotification("t2", "x2", Noon.AddHours(1)) { ShowTimestamp = true }, "b");
        Assert.NotEqual(first, second);
        Assert.Equal(new[] { (first, "a", "t"), (second, "b", "t2") }, device.Notifications.Select(n => (n.Id, n.ChannelId, n.Notification.Title)));

        var thrown = Assert.Throws<InvalidOperationException>(() => device.SendNotification(new LocalNotification("t", "x", Noon), "missing"));
        Assert.Contains("\"missing\"", thrown.Message);
        // The refused send left nothing behind, so the count is still 2.
        Assert.Equal(2, device.Notifications.Count);
    }

    [Fact]
    public void DeletingAChannel_TakesItsNotifications_CancelAllTakesEveryOne()
    {
        var device = WithChannels("a", "b");
        device.SendNotification(new LocalNotification("t", "x", Noon), "a");
        device.SendNotification(new LocalNotification("t", "x", Noon), "b");
        device.DeleteChannel("a");
        // Deleting an id that was never registered does not throw, and it is still recorded, hence
        // the two DeleteChannel entries below.
        device.DeleteChannel("unknown");

        Assert.Equal(new[] { "b" }, device.Channels.Select(c => c.Id));
        Assert.Equal(new[] { "b" }, device.Notifications.Select(n => n.ChannelId));
        device.CancelAllNotifications();
        Assert.Empty(device.Notifications);
        Assert.Equal(
            new[] { "RegisterChannel", "RegisterChannel", "SendNotification", "SendNotification", "DeleteChannel", "DeleteChannel", "CancelAllNotifications" },
            device.Calls.Select(c => c.Method));
    }

    [Fact]
    public void OpeningFromANotification_MakesItTheLastIntent_UntilALauncherOpen()
    {
        var device = WithChannels("REVISIT_LN");
        Assert.Null(device.GetLastNotificationIntent());
        var id = device.SendNotification(new LocalNotification("Come back", "x", Noon), "REVISIT_LN");

        // Opening takes the notification off the list, which is why opening from the same id a
        // second time throws.
        var intent = device.OpenApplicationFrom(id);
        Assert.Equal(intent, device.GetLastNotificationIntent());
        Assert.Equal(("REVISIT_LN", "Come back"), (intent.ChannelId, intent.Notification.Title));
        Assert.Empty(device.Notifications);
        Assert.Throws<ArgumentException>(() => device.OpenApplicationFrom(id));

        device.OpenApplicationFromLauncher();
        Assert.Null(device.GetLastNotificationIntent());
    }

    [Fact]
    public void AScriptedFailure_ThrowsOnThatChannelOnly()
    {
        var device = WithChannels("a", "b");
        // The failure is tied to the channel id, so the send on "b" goes through, and the failed
        // one on "a" leaves no notification.
        device.FailSendsOn("a", new IOException("device full"));

        Assert.Throws<IOException>(() => device.SendNotification(new LocalNotification("t", "x", Noon), "a"));
        device.SendNotification(new LocalNotification("t", "x", Noon), "b");
        Assert.Equal(new[] { "b" }, device.Notifications.Select(n => n.ChannelId));
    }
}
