/*
 * Starts the game's root through Bootstrap and checks what startup sets and how focus and pause
 * events travel afterwards. Start comes from the base class and returns the root; whatever startup
 * should see, such as the editor flag or an AuthConfig, has to be given before or with that call.
 * Root pauses aren't observed directly: PauseCalls reads them from the attribution tracker's trace
 * lines, and CancelCalls counts recorded notification calls. Both are running totals, so a test
 * that cares only about later events takes a count first.
 */
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Notifications;
using Tavrel.Configs;
using Tavrel.Core;
using Tavrel.Player.Scene;
using Tavrel.UI.Core;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Startup;

public sealed class BootstrapTests : StartupTest
{
    /// <summary>
    /// The log source that PauseCalls filters by; it has to match the tracker's logger name, or the
    /// list comes back empty.
    /// </summary>
    private const string AttributionTracker = "Wevra.Metrics.UserAcquisition.UATracker";

    [Fact]
    public void Creation_SetsTheEngineOptions_RecordsTheVersion_AndPublishesAndStartsTheRoot()
    {
        // Both options have to be on beforehand, or finding them off after Start would prove
        // nothing.
        Assert.True(PointerInput.MultiTouchEnabled);
        Assert.True(World.Log.StackTraceForPlainEntries);

        var root = Start();

        Assert.False(PointerInput.MultiTouchEnabled);
        Assert.False(World.Log.StackTraceForPlainEntries);
        Assert.Equal("2.3.4", GameConstants.Version);
        Assert.Equal("2.3.4", root.Settings!.AppVersion);
        Assert.Same(root, Game.Instance);
        Assert.Null(HublonHelper.Instance);
        Assert.NotNull(root.NetworkManager);
        Assert.Equal(Server.BaseUrl, root.ServicesSettings!.WevraServiceUrl);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StackTraces_OfPlainLogLines_StayInTheEditor_AndGoOnADevice(bool isEditor)
    {
        // The editor flag has to be set before Start, because the option is decided during
        // startup.
        Restart(isEditor);

        Start();

        Assert.Equal(isEditor, World.Log.StackTraceForPlainEntries);
    }

    /// <summary>
    /// Only a change counts. The game starts focused, so a first "regained" does nothing, and in
    /// "lost lost regained" the second loss adds no further pause.
    /// </summary>
    [Theory]
    [InlineData("lost", "paused")]
    [InlineData("regained", "")]
    [InlineData("lost lost regained", "paused resumed")]
    [InlineData("lost regained regained lost", "paused resumed paused")]
    public void FocusChanges_ReachTheRootOnce_PerChange(string focusChanges, string rootCalls)
    {
        Start();
        var bootstrap = EngineObject.FindComponent<Bootstrap>()!;
        // Skips pauses logged during startup, so that only the calls caused by these changes are
        // compared.
        var before = PauseCalls().Count;

        foreach (var change in focusChanges.Split(' ')) bootstrap.FocusChanged(change == "regained");

        Assert.Equal(rootCalls, string.Join(' ', PauseCalls().Skip(before)));
    }

    [Fact]
    public void EngineFocusAndPause_ReachTheirHandlers_AndEveryPauseReachesTheLocalNotifications()
    {
        Start();
        var notifications = LocalNotifications.Current;
        var cancels = CancelCalls(notifications);

        // Two rounds of pause and resume sit inside one loss of focus. The root sees only the
        // outer pair, one pause and one resume, while the notifications get a cancel call for each
        // round.
        World.SetFocused(false);
        World.SetPaused(true);
        World.SetPaused(false);
        World.SetPaused(true);
        World.SetPaused(false);
        World.SetFocused(true);

        Assert.Equal("paused resumed", string.Join(' ', PauseCalls()));
        Assert.Equal(cancels + 2, CancelCalls(notifications));
    }

    // A phone may end a paused game without a stop: a save the disk refused, tried again at the pause, is not lost.
    [Fact]
    public void APauseAfterTheDiskCameBack_MakesTheSaveThatWaited()
    {
        Start();
        var local = Root.LocalDataManager!;
        // Player data has to be loaded while the disk still works; the fault is armed only
        // afterwards.
        local.LoadLocalData();
        var level = local.PlayerData!.CurrentLevelID;
        using (var disk = new Platform.Tests.Files.FailingDisk(DataFolder))
        {
            // The fault names the progress file and lasts until the block ends, where disposal
            // gives the disk back before the pause.
            disk.Arm(Platform.Tests.Files.DiskFault.Full(1, lasting: true, LocalDataManager.PlayerProgressFileName));
            local.IncrementPlayerLevel();
            // The refused save has to be remembered as unsaved, since that is what the pause tries
            // again.
            Assert.NotEmpty(local.UnsavedFiles);
        }

        World.SetFocused(false);
        World.SetPaused(true);

        Assert.Empty(local.UnsavedFiles);
        // Read from the file itself, not from memory: from level 4 it has to hold
        // "current_level":5.
        Assert.Contains($"\"current_level\":{level + 1}", File.ReadAllText(local.PlayerProgressDataPath), StringComparison.Ordinal);
    }

    [Fact]
    public void Reload_DoesNothing()
    {
        var root = Start();
        // An unchanged line count shows that Reload did no logged work, beyond leaving the same
        // root in place.
        var lines = Logs.Lines.Count;

        Bootstrap.Reload();

        Assert.Same(root, Game.Instance);
        Assert.Equal(lines, Logs.Lines.Count);
    }

    [Fact]
    public void AuthConfig_DecidesTheSocialChannels()
    {
        // Given to Start because the switches are read from it at startup; each of the three
        // channels has to follow its flag.
        Start(new AuthConfig { FbEnabled = false, GoogleGamesEnabled = false, GameCenterEnabled = false });

        Assert.False(FeaturesEnabledSwitch.AuthenticationFacebookEnabled);
        Assert.False(FeaturesEnabledSwitch.AuthenticationGooglePlayGamesEnabled);
        Assert.False(FeaturesEnabledSwitch.AuthenticationAppleGameCenterEnabled);
        Assert.False(FeaturesEnabledSwitch.PaymentsEnabled);
        Assert.False(FeaturesEnabledSwitch.LogEnabled);
    }

    // The attribution tracker's pause and resume, which only the root's Pause calls.
    private List<string> PauseCalls() => Lines(LogLevel.Trace, AttributionTracker)
        .Select(l => l switch
        {
            "OnApplicationPaused call successful." => "paused",
            "OnApplicationResumed call successful." => "resumed",
            _ => null,
        })
        .OfType<string>()
        .ToList();

    /// <summary>
    /// Matches recorded calls by method name and counts from installation on, so callers compare
    /// with an earlier count.
    /// </summary>
    private static int CancelCalls(LocalNotifications notifications) => notifications.Calls.Count(c => c.Method == "CancelAllNotifications");
}
