/*
 * Checks which packages and managers a Hublon root has after construction, depending on the static
 * feature switches, the settings and the runtime environment. A package that is switched off
 * reports a "disabled" line, while one that lacks something it needs logs a failed precondition;
 * in both cases its getter stays null. Switches and settings therefore have to be in place before
 * Build. The logging configuration is static, so tests compare it with its state before Build.
 * Further tests drive Update, SetGamePhase and the player id lookup on a finished root.
 */
using System.Reflection;
using Platform.Engine;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Root;

public class HublonConstructionTests : RootTest
{
    [Fact]
    public void GameSwitches_SkipTheRemoteLogAndPayments_AndBuildEveryOtherPackage()
    {
        var root = Build();

        Assert.Contains("HublonLog disabled", RootInfo);
        Assert.Contains("HublonPayments disabled", RootInfo);
        Assert.Null(root.Log);
        Assert.Null(root.LogServiceAppender);
        Assert.Null(root.Payments);
        // The log package also shows outside its own getters, in the appender registry and in the
        // analytics settings, so both are checked for traces of it.
        Assert.DoesNotContain("splunk", RegisteredAppenders());
        Assert.Null(AnalyticsSettingsOf(root).LogServiceFacade);
        var built = new object?[]
        {
            root.Preferences, root.Net, root.NetSettings, root.WebClient, root.ThreadDispatcher, root.HeartBeatCallback, root.ServicesSettings,
            root.ServicesCommon, root.Vroon, root.Track, root.WTrack, root.Analytics, root.UserAcquisition, root.Identity, root.Messaging, root.Authentication,
            root.Storage, root.Profile, root.Conversation, root.Leaderboard, root.Notifications, root.Orvo, root.ProfanityFilter, root.Finder, root.Compliance,
        };
        Assert.All(built, Assert.NotNull);
        // With no failed check logged, the nulls above come from the switches and not from a
        // missing dependency.
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.StartsWith("Precondition Failed!", StringComparison.Ordinal));
        Assert.Equal(Server.BaseUrl, root.ServicesSettings!.WevraServiceUrl);
        Assert.Equal(Tavrel.Configs.GameConstants.AppId, root.ServicesSettings.WevraAppId);
        Assert.Same(root.ThreadDispatcher, root.ServicesSettings.ThreadDispatcher);
    }

    /// <summary>
    /// Reads each getter twice, so one that built a new object per call would fail. Two nulls would
    /// also pass as the same, which is why the root is built with its managers and not for
    /// UnitTest.
    /// </summary>
    [Fact]
    public void Getters_HandOutTheSameObjectsEveryTime()
    {
        var root = Build();

        Assert.Same(root.ServicesCommon, root.ServicesCommon);
        Assert.Same(root.Analytics, root.Analytics);
        Assert.Same(root.GameManager, root.GameManager);
        Assert.Same(root.AcquiredSession, root.AcquiredSession);
        Assert.NotNull(root.Settings);
    }

    [Fact]
    public void NullSettings_OnlyLogTheCheck_AndLeaveEveryGetterEmpty()
    {
        var root = Build((HublonSettings?)null);

        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("settings", StringComparison.Ordinal));
        Assert.Null(root.ServicesCommon);
        Assert.Null(root.Analytics);
        Assert.Null(root.GameManager);
        Assert.Null(root.AcquiredSession);
        Assert.Null(root.UpdateManager);
        // Even the "disabled" lines are missing, so construction stopped at the settings check
        // before it looked at the switched-off packages.
        Assert.Empty(RootInfo);
    }

    [Fact]
    public void CommonOff_SkipsEveryPackageThatNeedsTheServices()
    {
        // Track, Identity and Compliance keep their own switches on; they are missing because the
        // services they need were not built.
        FeaturesEnabledSwitch.CommonEnabled = false;

        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.Contains("Common disabled", RootInfo);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("ServicesCommon", StringComparison.Ordinal));
        Assert.Null(root.ServicesCommon);
        Assert.Null(root.Track);
        Assert.Null(root.Identity);
        Assert.Null(root.Compliance);
    }

    [Fact]
    public void ConsolePattern_InProduction_ReplacesTheConfiguration_WithOneConsoleRule()
    {
        var builder = GameSettings();
        // This replaces the whole CommonSettings object, so the backend's address has to be given
        // again.
        builder.CommonSettings = new CommonSettings.Builder { ConsoleLoggingMatchPattern = "Tavrel.*", ConsoleLoggingLevel = LogLevel.Warn, WevraServiceUrl = Server.BaseUrl }.Build();
        var before = Config.Current;

        Build(builder.Build());

        // A pattern installs a new configuration object instead of changing the current one, and
        // the single rule below shows that earlier rules are not carried over.
        Assert.NotSame(before, Config.Current);
        var rule = Assert.Single(Config.Current.LogConfigs);
        Assert.Equal(LogLevel.Warn, rule.Level);
        Assert.Equal("Tavrel.*", rule.Pattern.ToString());
        Assert.Equal(new[] { "console" }, rule.Appenders);
    }

    [Theory]
    [InlineData(RuntimeEnvironment.Production)]
    [InlineData(RuntimeEnvironment.UnitTest)]
    public void WithoutAConsolePattern_TheConfigurationIsUntouched(RuntimeEnvironment environment)
    {
        // The comparison is by reference, so even a new configuration with equal content would
        // fail.
        var before = Config.Current;

        Build(environment);

        Assert.Same(before, Config.Current);
    }

    /// <summary>
    /// Packages are built for UnitTest but managers are not, and AcquiredSession is null here, not
    /// a pending task.
    /// </summary>
    [Fact]
    public void UnitTest_BuildsPackagesButNoManager()
    {
        var root = Build(RuntimeEnvironment.UnitTest);

        Assert.NotNull(root.ServicesCommon);
        Assert.NotNull(root.Analytics);
        Assert.Null(root.GameManager);
        Assert.Null(root.GameStateManager);
        Assert.Null(root.CurrencyManager);
        Assert.Null(root.AcquiredSession);
        Assert.Null(root.UpdateManager);
    }

    [Fact]
    public void Production_BuildsTheManagers_AndOneUpdateAndRoutineHostEach()
    {
        var root = Build();

        Assert.NotNull(root.AnalyticsManager);
        Assert.NotNull(root.OrvoManager);
        Assert.NotNull(root.SoundManager);
        Assert.NotNull(root.GameStateManager);
        Assert.NotNull(root.GameManager);
        Assert.NotNull(root.AIManager);
        Assert.NotNull(root.LocalisationManager);
        Assert.NotNull(root.LocalDataManager);
        Assert.NotNull(root.LocalNotificationManager);
        Assert.NotNull(root.WTrackManager);
        Assert.NotNull(root.CurrencyManager);
        // NetworkManager appears only once OnAppStarted has run, which this test does not call.
        Assert.Null(root.NetworkManager);
        Assert.Null(root.AdManager);
        // The task exists from construction on but stays pending until the first sign-in.
        Assert.False(root.AcquiredSession!.IsCompleted);
        // Single shows that the engine holds one such component, and Same that it is the one the
        // root hands out.
        Assert.Same(root.UpdateManager, Assert.Single(EngineObject.FindComponents<Tavrel.UI.Core.UpdateManager>()));
        Assert.Same(root.CoroutineManager, Assert.Single(EngineObject.FindComponents<Tavrel.UI.Core.CoroutineManager>()));
        Assert.Equal("UpdateManager", root.UpdateManager!.Owner.Name);
        Assert.Equal("CoroutineManager", root.CoroutineManager!.Owner.Name);
    }

    /// <summary>
    /// Conversation's own switch stays on. It is missing because its check for vroonPackage fails,
    /// so one switch leads to two different traces: a "disabled" line for Vroon and a failed
    /// precondition for Conversation.
    /// </summary>
    [Fact]
    public void VroonOff_IsSkippedWithItsMessage_AndConversationsByTheirCheck()
    {
        FeaturesEnabledSwitch.VroonEnabled = false;

        var root = Build();

        Assert.Contains("HublonVroon disabled", RootInfo);
        Assert.Null(root.Vroon);
        Assert.Null(root.Conversation);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Precondition Failed!", StringComparison.Ordinal) && l.EndsWith("vroonPackage", StringComparison.Ordinal));
    }

    [Fact]
    public void RemoteLogOn_WithoutAPattern_RegistersTheAppenderButNoRule()
    {
        FeaturesEnabledSwitch.LogEnabled = true;
        var builder = GameSettings();
        // The null has to be set explicitly: left alone, the builder supplies a pattern, and the
        // next test gets a rule from it.
        builder.LogSettings = new LogSettings.Builder { SplunkLoggingMatchPattern = null, StoragePath = DataFolder }.Build();
        // Counted before Build, because the configuration is static and may already hold rules;
        // only the difference matters.
        var rules = Config.Current.LogConfigs.Length;

        var root = Build(builder.Build());

        Assert.NotNull(root.Log);
        Assert.NotNull(root.LogServiceAppender);
        Assert.Contains("splunk", RegisteredAppenders());
        Assert.Equal(rules, Config.Current.LogConfigs.Length);
    }

    [Fact]
    public void RemoteLogOn_WithAPattern_AddsItsRule_AndDisposalTakesItAway()
    {
        FeaturesEnabledSwitch.LogEnabled = true;
        var builder = GameSettings();
        // No pattern is set, so the builder's default one produces the extra rule.
        builder.LogSettings = new LogSettings.Builder { StoragePath = DataFolder }.Build();
        var rules = Config.Current.LogConfigs.Length;

        var root = Build(builder.Build());

        Assert.Equal(rules + 1, Config.Current.LogConfigs.Length);
        Assert.Contains(Config.Current.LogConfigs, r => r.Appenders.Contains("splunk") && r.Level == LogLevel.Error);
        root.Dispose();
        // With two rules beforehand, for example, the count goes from 2 to 3 on Build and must be
        // back at 2 after Dispose.
        Assert.Equal(rules, Config.Current.LogConfigs.Length);
    }

    [Fact]
    public void Payments_WithAnEmptyAppId_AreRefusedByTheAppIdCheck()
    {
        FeaturesEnabledSwitch.PaymentsEnabled = true;
        var builder = GameSettings();
        // The switch is on and the purchase settings are given, so the app id is what stops the
        // package. An empty string is refused by the check, not just null.
        builder.AppId = "";
        builder.InAppPurchaseSettings = new Wevra.Payments.IAP.InAppPurchaseSettings.Builder().Build();

        var root = Build(builder.Build());

        Assert.Null(root.Payments);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Precondition Failed!", StringComparison.Ordinal) && l.EndsWith("appId", StringComparison.Ordinal));
    }

    [Fact]
    public void Payments_WithTheirSettings_AreBuilt()
    {
        FeaturesEnabledSwitch.PaymentsEnabled = true;
        var builder = GameSettings(RuntimeEnvironment.UnitTest);
        builder.InAppPurchaseSettings = new Wevra.Payments.IAP.InAppPurchaseSettings.Builder().Build();

        var root = Build(builder.Build());

        // The package must hold the very settings object handed to the builder.
        Assert.Same(builder.InAppPurchaseSettings, root.Payments!.Settings);
        Assert.NotNull(root.Payments.InAppPurchaser);
        root.Dispose();
        Assert.Null(root.Payments);
    }

    [Fact]
    public void SetGamePhase_WithAnalyticsOff_ChangesNothing_AndNothingFails()
    {
        FeaturesEnabledSwitch.AnalyticsEnabled = false;
        FeaturesEnabledSwitch.NotificationsEnabled = false;
        var root = Build(RuntimeEnvironment.UnitTest);

        // Neither call may throw, and neither phase may be remembered while analytics is off; the
        // frame reported at the end shows whether one was.
        root.SetGamePhase(Wevra.Metrics.Analytics.GamePhase.InDialog, "x");
        root.SetGamePhase(Wevra.Metrics.Analytics.GamePhase.InCoreLoop);
        root.Update(0.016f);

        Assert.Contains("HublonAnalytics disabled", RootInfo);
        Assert.Null(root.Analytics);

        // Switched on afterwards, the frame time still carries the phase the root started with.
        var analytics = new Tavrel.Tests.Support.TestAnalyticsPackage();
        // The package was skipped during Build, so a recording one is put into the private field.
        // Update reports to it once the switch is on as well.
        typeof(Hublon).GetField("analytics", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(root, analytics);
        FeaturesEnabledSwitch.AnalyticsEnabled = true;
        root.Update(0.016f);
        // InDialog or InCoreLoop here would mean that SetGamePhase had stored a phase despite the
        // switch. The phase differs from the InAppStartLoading seen in the next test, whose root
        // is built with analytics on.
        Assert.Equal((Wevra.Metrics.Analytics.GamePhase.InGame, (string?)null), (analytics.Service.FrameTimes.Single().Phase, analytics.Service.FrameTimes.Single().UserData));
    }

    [Fact]
    public void Update_ReportsTheFrameTimeInMilliseconds_WithThePhaseSet()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        var analytics = new Tavrel.Tests.Support.TestAnalyticsPackage();
        // Installed after Build, so the list of frame times starts empty and index 0 belongs to
        // the first Update below.
        typeof(Hublon).GetField("analytics", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(root, analytics);

        // Update takes seconds and reports milliseconds: 0.025 becomes 25 and 0.5 becomes 500. The
        // phase set between the two calls applies to the second frame only.
        root.Update(0.025f);
        root.SetGamePhase(Wevra.Metrics.Analytics.GamePhase.InGame, "level 3");
        root.Update(0.5f);

        Assert.Equal(Wevra.Metrics.Analytics.GamePhase.InAppStartLoading, analytics.Service.FrameTimes[0].Phase);
        // 0.025f has no exact binary form, so the product is compared to three decimals. 0.5f is
        // exact, which lets the next assertion compare the whole tuple.
        Assert.Equal(25.0, analytics.Service.FrameTimes[0].Milliseconds, 3);
        Assert.Equal((Wevra.Metrics.Analytics.GamePhase.InGame, "level 3", 500.0), analytics.Service.FrameTimes[1]);
    }

    [Fact]
    public void GetPlayerId_IsTheSessionsPlayerId_OfTheHelpersRoot()
    {
        var root = Build(RuntimeEnvironment.UnitTest);
        Tavrel.UI.Core.HublonHelper.Instance = root;
        try
        {
            // Before any sign-in there is no session, and the helper answers 0 instead of failing.
            Assert.Equal(0, Tavrel.UI.Core.HublonHelper.GetPlayerId());
            SignIn(root);
            // Changing the id after the sign-in shows that the helper reads it from the current
            // session on each call.
            root.ServicesCommon!.Client!.Session!.SetPlayerId(new Wevra.Wdk.Services.Common.Pid(4117));
            Assert.Equal(4117, Tavrel.UI.Core.HublonHelper.GetPlayerId());
        }
        finally
        {
            // Instance is static and would otherwise carry this root into later tests, even when
            // an assertion above fails.
            Tavrel.UI.Core.HublonHelper.Instance = null;
        }
    }

    /// <summary>
    /// Reads the names from Config's private static dictionary. The non-generic IDictionary gives
    /// access to the keys without naming the value type.
    /// </summary>
    private static IEnumerable<string> RegisteredAppenders() =>
        ((System.Collections.IDictionary)typeof(Config).GetField("allAppenders", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!).Keys.Cast<string>();

    private static Wevra.Metrics.Analytics.AnalyticsSettings AnalyticsSettingsOf(Hublon root) =>
        (Wevra.Metrics.Analytics.AnalyticsSettings)typeof(Hublon).GetField("analyticsSettings", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(root)!;
}
