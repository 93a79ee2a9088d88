/*
 * Checks the reminders a player gets after leaving the game, using a fake device that records
 * channels, notifications and calls. Start writes the player file, initialises the game and hands
 * over the experiment's variant, in that order. A pause then schedules the entries and counts a
 * view for each, and a resume counts a click if a notification opened the game and cancels what is
 * scheduled. Tests compare the device's records with the counters and the log.
 */
using Platform.Notifications;
using Platform.Engine.Resources;
using Tavrel.Core;
using Tavrel.Models;
using Tavrel.Tests.Support;
using Tavrel.UI.Core;
using Wevra.Core.WLogger;

namespace Tavrel.Tests.Core;

public class LocalNotificationManagerTests : GameWorldTest
{
    private const string Revisit = "REVISIT_LN";
    private const string Day3 = "REVISIT_LN_DAY3";
    private const string RevealHint = "REVEAL_HINT_LN";

    /// <summary>
    /// C# runs field initialisers before the base constructor, so whatever is made here must not
    /// need the test world. The managers that do are made in the constructor body.
    /// </summary>
    private readonly GameManager _game = new(null);
    private readonly LocalDataManager _local;
    private readonly LocalNotifications _device = new();
    private readonly LocalNotificationManager _manager;

    public LocalNotificationManagerTests()
    {
        // Made here, not as a field: it finds its folder in the world the base has just created.
        _local = new LocalDataManager();
        _manager = new LocalNotificationManager(_device);
        Root.LocalDataManagerValue = _local;
        Root.GameManagerValue = _game;
        Root.WTrackManagerValue = new WTrackManager();
        Root.LocalisationManagerValue = new LocalisationManager();
        Root.LocalNotificationManagerValue = _manager;
        // The underscore in ice_cream is there to show that a title gets the answer in capitals
        // with a space: ICE CREAM. With three levels, level 4 means the game is finished.
        var answers = new[] { "ice_cream", "cat", "dog" };
        AddManifest(m => m.Set("chapterList", new List<AssetManifest.Chapter>
        {
            new()
            {
                startLevelIndex = 1, endLevelIndex = 3, modelName = "model",
                levelDataFileList = answers.Select((a, i) => new TextResource("level" + (i + 1), $"{{\"id\":{i + 1},\"answer\":\"{a}\"}}")).ToList(),
            },
        }));
    }

    /// <summary>
    /// Builds one entry as JSON. Without delays it gets a single one of 60 seconds. Platforms 1 and
    /// 3 are scheduled in these tests and 2 is not. A {0} in a title passes through unchanged,
    /// since it arrives as a value and not as part of the interpolated string.
    /// </summary>
    private static string Entry(string id, string title, string subText = "Sub", int platform = 1, params long[] delays) =>
        $"{{\"id\":\"{id}\",\"platform\":{platform},\"message\":{{\"title\":{{\"en_us\":\"{title}\"}},\"subtext\":{{\"en_us\":\"{subText}\"}}}},\"trigger\":[{string.Join(",", delays.DefaultIfEmpty(60))}]}}";

    /// <summary>
    /// Makes five notifications from three entries: delays of 1, 2 and 3 hours, then 3 days (3 x
    /// 86400 = 259200 seconds), then 10 minutes. Tests rely on this order when they index the
    /// results.
    /// </summary>
    private static string ThreeReminders(string revealTitle = "Draw {0}!") =>
        "[" + Entry(Revisit, "Come back", "We miss you", 1, 3600, 7200, 10800) + "," + Entry(Day3, "Three days", "Still here", 3, 259200)
        + "," + Entry(RevealHint, revealTitle, "Hint: {0}", 1, 600) + "]";

    /// <summary>The player at the level, the game started, then the experiment's variant with these entries.</summary>
    private void Start(long level, string entries, bool enabled = true)
    {
        File.WriteAllText(DataFolder + "/playerData.json", $"{{\"current_level\":{level}}}");
        _game.Initialize();
        _manager.OnOrvoLocalNotificationsLoaded(ScriptedOrvo.Assignment("plx_local_notifications", "A", new()
        {
            ["version"] = "2", ["enabled"] = enabled ? "true" : "false", ["localNotificationsData"] = entries,
        }));
    }

    /// <summary>
    /// Flattens the Canvas counters to text, where a missing part becomes empty: a view at level 1
    /// reads notif|REVISIT_LN|1|view||.
    /// </summary>
    private IReadOnlyList<string> NotifCounts() => Counts.Where(c => c.Counter == "Canvas")
        .Select(c => $"{c.Taxonomy!.Kingdom}|{c.Taxonomy.Phylum}|{c.Taxonomy.Class}|{c.Taxonomy.Family}|{c.Taxonomy.Genus}|{c.Attribute}").ToList();

    [Fact]
    public void APause_SchedulesEachReminderOncePerDelay_OnItsChannel_CountedOnce()
    {
        Start(1, ThreeReminders());
        // The fire times are set from the clock during the pause, so they are checked against a
        // window between the readings taken before and after it.
        var before = DateTime.Now;
        _manager.OnApplicationPaused(true);
        var after = DateTime.Now;

        var held = _device.Notifications;
        Assert.Equal(new[] { Revisit, Revisit, Revisit, Day3, RevealHint }, held.Select(n => n.ChannelId));
        Assert.Equal(new[] { "Come back", "Come back", "Come back", "Three days", "Draw ICE CREAM!" }, held.Select(n => n.Notification.Title));
        // The placeholder is filled in the title alone; the subtext keeps its {0}.
        Assert.Equal("Hint: {0}", held[4].Notification.Text);
        var delays = new long[] { 3600, 7200, 10800, 259200, 600 };
        Assert.All(held.Zip(delays), p => Assert.InRange(p.First.Notification.FireTime, before.AddSeconds(p.Second), after.AddSeconds(p.Second)));
        Assert.All(held, n => Assert.True(n.Notification.ShowTimestamp));
        Assert.Equal(
            new[] { Revisit, Day3, RevealHint }.Select(id => new NotificationChannel(id, "Default Channel", NotificationImportance.Default, "Generic notifications")),
            _device.Channels);
        // A channel is registered for each of the five notifications, yet the device ends with
        // three, because registering an id again adds no second channel. Views are counted per
        // entry, so there are three of those too.
        Assert.Equal(5, _device.Calls.Count(c => c.Method == "RegisterChannel"));
        Assert.Equal(new[] { Revisit, Day3, RevealHint }.Select(id => $"notif|{id}|1|view||"), NotifCounts());
    }

    /// <summary>
    /// These titles rule out string.Format, which throws on a lone brace and on {1} with one
    /// argument. The answer has to go in by plain replacement, at each {0}.
    /// </summary>
    [Theory]
    [InlineData("Draw {1} {0}", "Draw {1} ICE CREAM")]
    [InlineData("A stray { brace", "A stray { brace")]
    [InlineData("{0} and {0}", "ICE CREAM and ICE CREAM")]
    [InlineData("No placeholder", "No placeholder")]
    public void TheRevealHintTemplate_HasOnlyItsPlaceholderReplaced_WhateverElseItHolds(string template, string title)
    {
        Start(1, ThreeReminders(template));
        _manager.OnApplicationPaused(true);

        Assert.Equal(title, _device.Notifications.Single(n => n.ChannelId == RevealHint).Notification.Title);
        Assert.Equal(5, _device.Notifications.Count);
    }

    /// <summary>
    /// Level 3 is the last one, with the answer dog, and still schedules. Level 4 lies past the
    /// end, so there is no answer to hint at, and the other reminders are dropped as well.
    /// </summary>
    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 0)]
    public void APauseSchedules_UntilTheLastLevelIsCompleted(long level, int scheduled)
    {
        Start(level, ThreeReminders());
        _manager.OnApplicationPaused(true);
        Assert.Equal(scheduled, _device.Notifications.Count);
        if (scheduled > 0) Assert.Equal("Draw DOG!", _device.Notifications[^1].Notification.Title);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 0)]
    public void Disabled_OrNotForThisPlatform_NothingIsScheduledOrCounted(bool enabled, int platform)
    {
        // The OTHER entry is for platform 1, so in the enabled rows it is its unknown id that must
        // keep it from being scheduled.
        Start(1, "[" + Entry(Revisit, "Come back", platform: platform) + "," + Entry("OTHER", "x") + "]", enabled);
        _manager.OnApplicationPaused(true);

        Assert.Empty(_device.Notifications);
        Assert.Empty(NotifCounts());
    }

    [Fact]
    public void AnEntryWithoutEnglish_FallsBackToItsFirstLocale_AndOneWithoutAnyMessageIsSkippedAlone()
    {
        Start(1, ThreeReminders());
        var entries = _manager.LocalNotificationsData!;
        // The messages are changed after the variant is applied, so the pause must read the held
        // entries. Index 0 is the revisit entry and index 1 the three-day one.
        SetMessage(entries[0], new Dictionary<string, MessageData>());
        SetMessage(entries[1], new Dictionary<string, MessageData>
        {
            ["fr_fr"] = new() { TitleText = "Reviens", SubText = "Tu nous manques" },
            ["de_de"] = new() { TitleText = "Komm zurück", SubText = "x" },
        });
        _manager.OnApplicationPaused(true);

        Assert.Equal(new[] { (Day3, "Reviens", "Tu nous manques"), (RevealHint, "Draw ICE CREAM!", "Hint: {0}") },
            _device.Notifications.Select(n => (n.ChannelId, n.Notification.Title, n.Notification.Text)));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warn && l.Message.Contains(Revisit + " has no message"));
        // The skipped entry is not counted as viewed, which leaves two counts for three entries.
        Assert.Equal(2, NotifCounts().Count);
    }

    [Fact]
    public void ADeviceFailureOnOneReminder_LosesThatOneOnly_AndIsLogged()
    {
        Start(1, ThreeReminders());
        // The failure applies to the whole channel, so all three revisit delays are lost, while
        // the two entries after it must still be sent.
        _device.FailSendsOn(Revisit, new InvalidOperationException("device refused"));
        _manager.OnApplicationPaused(true);

        Assert.Equal(new[] { Day3, RevealHint }, _device.Notifications.Select(n => n.ChannelId));
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(nameof(LocalNotificationManager.LocalNotificationID.REVISIT_LN)));
    }

    [Fact]
    public void AResume_CountsALaunchFromANotification_ThenCancelsThemAll()
    {
        Start(2, ThreeReminders());
        _manager.OnApplicationPaused(true);
        // The launch must be recorded before the resume, which looks for it and then cancels. The
        // 2 in the expected count is the player's level.
        _device.OpenApplicationFrom(_device.Notifications.Single(n => n.ChannelId == RevealHint).Id);
        _manager.OnApplicationPaused(false);

        Assert.Empty(_device.Notifications);
        Assert.Equal($"notif|{RevealHint}|2|click||", NotifCounts()[^1]);
    }

    [Fact]
    public void AResumeWithoutANotification_CountsNothing_AndStillCancelsThemAll()
    {
        Start(1, ThreeReminders());
        _manager.OnApplicationPaused(true);
        _device.OpenApplicationFromLauncher();
        _manager.OnApplicationPaused(false);

        Assert.Empty(_device.Notifications);
        Assert.DoesNotContain(NotifCounts(), c => c.Contains("click"));
        // The cancel must be the last call made to the device, even when there was no click to
        // count.
        Assert.Equal("CancelAllNotifications", _device.Calls[^1].Method);
    }

    [Fact]
    public void TheVariant_IsAppliedAndStored_AndOneWithoutVariablesChangesNothing()
    {
        Start(1, ThreeReminders());
        Assert.Equal((2L, true, 3), (_manager.Version, _manager.LocalNotificationsEnabled, _manager.LocalNotificationsData!.Count));
        Assert.Contains("REVEAL_HINT_LN", File.ReadAllText(_local.OrvoLocalNotificationsDataPath));

        _manager.OnOrvoLocalNotificationsLoaded(ScriptedOrvo.Assignment("plx_local_notifications", "B", new()));
        Assert.Equal(2L, _manager.Version);
    }

    [Fact]
    public void UnscheduleLocalNotification_DeletesTheChannelOncePerAndroidEntry()
    {
        // Three entries share one id, for platforms 1, 3 and 2. The first two apply to Android, so
        // the channel is deleted twice. Deleting it also removes its notifications, leaving just
        // the three-day one.
        Start(1, "[" + Entry(Revisit, "a", platform: 1) + "," + Entry(Revisit, "b", platform: 3) + "," + Entry(Revisit, "c", platform: 2) + "," + Entry(Day3, "d") + "]");
        _manager.OnApplicationPaused(true);
        _manager.UnscheduleLocalNotification(LocalNotificationManager.LocalNotificationID.REVISIT_LN);

        Assert.Equal(2, _device.Calls.Count(c => c.Method == "DeleteChannel" && c.ChannelId == Revisit));
        Assert.Equal(new[] { Day3 }, _device.Notifications.Select(n => n.ChannelId));
    }

    /// <summary>
    /// Sets the property by reflection, so it needs Message to keep a setter, even a private one:
    /// SetValue throws without it.
    /// </summary>
    private static void SetMessage(LocalNotificationsData entry, Dictionary<string, MessageData> message) =>
        typeof(LocalNotificationsData).GetProperty(nameof(LocalNotificationsData.Message))!.SetValue(entry, message);
}
