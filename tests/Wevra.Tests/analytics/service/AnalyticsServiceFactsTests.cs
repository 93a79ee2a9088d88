/*
 * Exercises what the analytics service reports once a user signs in: install, visit, language,
 * demographic, device and player facts, plus the tutorial action and the hooks. A test gets a
 * scope, usually from Started, which has already called OnAppStarted because a sign-in before the
 * start is refused. It then drives the service and reads the recorded tracker calls, preferences
 * and log of that scope. Passing one CountingPreferences to several scopes plays successive runs
 * of the app on the same device.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Analytics;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the session and settings tests that carry the same collection name.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class AnalyticsServiceFactsTests
{
    [Fact]
    public void Authentication_ReportsTheInstall_AVisit_AndTheDeviceAndPlayerFacts_InOrder()
    {
        using var scope = Started(b => b.Environment = Metrics.Analytics.Environment.Sandbox);
        scope.Settings.Demographic.Gender = "female";
        // Starting the service has already tracked a session and package versions, so the number
        // of calls so far is kept and skipped later; the positions below count from the sign-in.
        var before = scope.Track.Calls.Count;
        Snid? hooked = null;
        scope.Hooks.UserAuthenticated += (_, e) => hooked = e.Snid;

        Assert.True(scope.Service.OnUserAuthenticated(Snid.Wevra));

        var calls = scope.Track.Calls.Skip(before).ToArray();
        // The list pins the order of the call names. Of the three LogCount entries, the sku,
        // notification and device_name counts are looked up by counter name further down, so their
        // order among themselves is not checked.
        Assert.Equal(new[] { "LogInstall", "LogVisit", "LogLanguage", "LogDemographic", "LogCount", "LogCount", "LogAssociate",
            "LogAssociate", "LogAssociate", "LogCount" }, calls.Select(c => c.Name));
        Assert.Equal("Wevra", calls[0].Args[0]);
        Assert.Equal(new object?[] { false, null, "Wevra", null, null, null, null, null }, calls[1].Args);
        Assert.Equal(new object?[] { "de-DE", null, null, new Taxonomy("os_locale", null, null, null, null), false, null }, calls[2].Args);
        // The gender was set as the text "female" and must reach the tracker as the enum value,
        // beside the device locale.
        Assert.Equal((Gender.Female, "de-DE"), (calls[3].Args[4], calls[3].Args[6]));
        var id = scope.Service.SessionId;
        Assert.Equal(new Taxonomy("1.4.0", "OS 1", "Model", "Carrier", "wifi"), Assert.Single(scope.Counts("sku")).Taxonomy);
        Assert.Equal(new Taxonomy("game", "push_notif", "all", "enabled", "hidden"), Assert.Single(scope.Counts("notification")).Taxonomy);
        Assert.Equal(new object?[] { "unique_device_identifier", "a1b2c3d4e5f60718", new Taxonomy("false", "2.0.0", "Sandbox", "Android_id", "Client") },
            calls[6].Args.Take(3));
        Assert.Equal(new Taxonomy("false", "2.0.0", "Sandbox", "Google_aid", "Client"), calls[7].Args[2]);
        Assert.Equal(new object?[] { "screen_details", "", new Taxonomy(null, null, "1080*2400", "420", null) }, calls[8].Args.Take(3));
        var deviceName = Assert.Single(scope.Counts("device_name"));
        // The device name is tied to the running session: its count carries the session id as
        // attribute.
        Assert.Equal((new Taxonomy(null, null, null, null, "Name"), id), (deviceName.Taxonomy, deviceName.Attribute));
        Assert.Equal(Snid.Wevra, hooked);
    }

    [Fact]
    public void Authentication_BeforeTheStart_OrTwice_IsRefused()
    {
        using var scope = new AnalyticsScope();
        Assert.False(scope.Service.OnUserAuthenticated(Snid.Wevra));
        scope.Log.Single(LogLevel.Error, "OnUserAuthenticated() has been called before OnAppStarted().");

        scope.Service.OnAppStarted();
        Assert.True(scope.Service.OnUserAuthenticated(Snid.Wevra));
        // Taken after the accepted sign-in, so an unchanged count at the end proves that the
        // refused one sent nothing. The second attempt names another network, which shows that the
        // refusal does not depend on repeating the same one.
        var calls = scope.Track.Calls.Count;
        Assert.False(scope.Service.OnUserAuthenticated(Snid.Facebook));
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("OnUserAuthenticated() has been called twice."));
        Assert.Equal(calls, scope.Track.Calls.Count);
    }

    [Fact]
    public void AnInstallTheBackendRefuses_IsReportedAgainNextRun_UntilItIsAccepted()
    {
        // Shared by the three scopes below, so the "installed" flag outlives each of them as it
        // would outlive a run of the app.
        var prefs = new CountingPreferences();
        using (var first = Started(preferences: prefs))
        {
            // Set after Started, so the calls made by the start get the default answer. The tasks
            // are already complete, which lets the assertion read the preferences straight after
            // the sign-in.
            first.Track.CallAnswer = name => Task.FromResult(name == "LogInstall" ? Result.Error("refused") : Result.Success());
            first.Service.OnUserAuthenticated(Snid.Wevra);
            Assert.Equal(0, prefs.GetInt(first.Key("installed")));
        }

        using (var second = Started(preferences: prefs))
        {
            second.Service.OnUserAuthenticated(Snid.Wevra);
            Assert.Single(second.Track.CallsNamed("LogInstall"));
            Assert.Equal(1, prefs.GetInt(second.Key("installed")));
        }

        using var third = Started(preferences: prefs);
        third.Service.OnUserAuthenticated(Snid.Wevra);
        // The second run stored 1 under "installed", and that flag, not the number of attempts, is
        // what silences the third run.
        Assert.Empty(third.Track.CallsNamed("LogInstall"));
    }

    [Fact]
    public void WhenAlreadyInstalled_NoInstallIsEverReported()
    {
        using var scope = Started(b => b.WasAlreadyInstalled = true);
        scope.Service.OnUserAuthenticated(Snid.Wevra);
        Assert.Empty(scope.Track.CallsNamed("LogInstall"));
    }

    /// <summary>
    /// The limit is inclusive: 6.9 days after the last report is too early, exactly 7 days is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(6.9, false)]
    [InlineData(7, true)]
    [InlineData(8, true)]
    public void TheOsLanguage_IsReportedAgainOnlyAfterSevenDays(double days, bool reported)
    {
        var prefs = new CountingPreferences();
        using (var first = Started(preferences: prefs))
        {
            first.Service.OnUserAuthenticated(Snid.Wevra);
            Assert.Equal(AnalyticsScope.Timestamp(first.Now), prefs.GetLong(first.Key("language_utc_timestamp")));
        }

        // Built without Started because the clock has to move before OnAppStarted runs.
        using var later = new AnalyticsScope(preferences: prefs);
        later.AdvanceWallClock(TimeSpan.FromDays(days));
        later.Service.OnAppStarted();
        later.Service.OnUserAuthenticated(Snid.Wevra);

        Assert.Equal(reported, later.Track.CallsNamed("LogLanguage").Any());
        Assert.Equal(reported, later.Track.CallsNamed("LogDemographic").Any());
        Assert.Equal(reported, later.Counts("notification").Any());
        // The sku count has no waiting time, so it appears in the second run for all three rows.
        Assert.Single(later.Counts("sku"));
    }

    [Fact]
    public void AFactTheBackendRefuses_IsNotStored_SoTheNextSignInRetries()
    {
        using var scope = Started();
        scope.Track.CallAnswer = name => Task.FromResult(name == "LogLanguage" ? Result.Error("refused") : Result.Success());
        scope.Service.OnUserAuthenticated(Snid.Wevra);

        // Each fact is stored on its own answer: the refused language leaves no timestamp behind,
        // while the accepted demographic from the same sign-in is kept.
        Assert.False(scope.Preferences.HasKey(scope.Key("language_utc_timestamp")));
        Assert.True(scope.Preferences.HasKey(scope.Key("demographic")));
    }

    [Fact]
    public void Visits_AreReportedOncePerTwelveHours_FirstAtSignIn()
    {
        using var scope = Started();
        scope.Service.OnUserAuthenticated(Snid.Wevra);
        Assert.Single(scope.Track.CallsNamed("LogVisit"));

        PauseAndResume(scope, TimeSpan.FromHours(2));
        Assert.Single(scope.Track.CallsNamed("LogVisit"));
        // The wait runs from the last reported visit, not from the pause. After 2 hours nothing is
        // due; 11 more make 13 since the sign-in, past the 12-hour limit, although neither absence
        // alone reaches it.
        PauseAndResume(scope, TimeSpan.FromHours(11));
        Assert.Equal(2, scope.Track.CallsNamed("LogVisit").Count());
        // A visit sent on resume still names the network given at sign-in.
        Assert.Equal("Wevra", scope.Track.CallsNamed("LogVisit").Last().Args[2]);
    }

    [Fact]
    public void FtueCompleted_CountsAGameAction_WhenSampledIn_AndRaisesItsHookEitherWay()
    {
        using var scope = Started(b => b.TrackNonCritical = false);
        var hooked = 0;
        scope.Hooks.FtueCompleted += (_, _) => hooked++;

        Assert.True(scope.Service.OnFtueCompleted());
        Assert.Empty(scope.Counts("game_actions"));
        // Changes the sampling decision between two calls on one service. The first call is
        // sampled out and the second counted, hence one count but two hook calls.
        scope.Sampler.DefaultTrackNonCritical = true;
        Assert.True(scope.Service.OnFtueCompleted());

        var count = Assert.Single(scope.Counts("game_actions"));
        Assert.Equal((null, 1L, "FTUEComplete"), (count.Taxonomy, count.Value, count.Attribute));
        Assert.Equal(2, hooked);
    }

    [Fact]
    public void AHookThatThrows_DoesNotStopTheReport()
    {
        using var scope = new AnalyticsScope();
        // The hook must be attached before OnAppStarted raises it, so this test does not use
        // Started. The exception ends up in the error log and the start still returns true.
        scope.Hooks.AppStarted += (_, _) => throw new InvalidOperationException("subscriber broke");
        Assert.True(scope.Service.OnAppStarted());
        scope.Log.Single(LogLevel.Error, "AppStarted() failed");
    }

    private static void PauseAndResume(AnalyticsScope scope, TimeSpan away)
    {
        Assert.True(scope.Service.OnAppPaused());
        scope.Advance(away);
        Assert.True(scope.Service.OnAppResumed());
    }

    /// <summary>
    /// Returns a scope whose service has started; the caller disposes it. Settings changes go
    /// through configure because the service receives them when the scope is built.
    /// </summary>
    private static AnalyticsScope Started(Action<AnalyticsSettings.Builder>? configure = null, CountingPreferences? preferences = null)
    {
        var scope = new AnalyticsScope(configure, preferences);
        Assert.True(scope.Service.OnAppStarted());
        return scope;
    }
}
