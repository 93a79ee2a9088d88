/*
 * Follows a session of the analytics service through start, pause, resume, heart beat, shutdown
 * and disposal. The service keeps a record of the session (start, active, end, id) in the
 * preferences, and the next start reads it to decide whether to continue that session or close it.
 * Tests either write such a record with StoredRecord or hand one CountingPreferences from a first
 * scope to a second. The results are read from the tracked "session" counts, the LogSession calls
 * and the stored keys. OnAppStarted has to come first, and a resume is accepted only after a
 * pause.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsServiceSessionTests
{
    [Fact]
    public void FirstStart_StoresTheInstallTime_OpensAColdSession_AndReportsThePackageVersions()
    {
        using var scope = new AnalyticsScope();
        var started = 0;
        // Subscribed before the start, since the hook is raised from within OnAppStarted.
        scope.Hooks.AppStarted += (_, _) => started++;

        Assert.True(scope.Service.OnAppStarted());

        var id = scope.Service.SessionId!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var session = Assert.Single(scope.Counts("session"));
        Assert.Equal((new Taxonomy("started", "cold_start", null, null, null), 1L, id), (session.Taxonomy, session.Value, session.Attribute));
        var versions = scope.Counts("package_version").Select(c => c.Taxonomy).ToArray();
        Assert.Contains(new Taxonomy("Wevra.Metrics.Analytics", "2.0.0", "csharp", "wdk", null), versions);
        Assert.Equal("engine_3d", versions[^1]!.Kingdom);
        Assert.Equal("3p_sdk", versions[^1]!.Family);
        var prefs = scope.Preferences;
        Assert.Equal(AnalyticsScope.Timestamp(scope.Now), prefs.GetLong(scope.Key("installed_utc_timestamp")));
        Assert.Equal("1.4.0", prefs.GetString(scope.Key("package_tracking_app_version")));
        // The record is complete as soon as the session opens, with the end equal to the start and
        // 0 for the active time that has not been set yet. A run that stops without a pause or
        // shutdown therefore still leaves something the next start can close.
        Assert.Equal((AnalyticsScope.Timestamp(scope.Now), 0L, AnalyticsScope.Timestamp(scope.Now), id),
            (prefs.GetLong(scope.Key("previous_start_utc_timestamp")), prefs.GetLong(scope.Key("previous_active_utc_timestamp")),
                prefs.GetLong(scope.Key("previous_end_utc_timestamp")), prefs.GetString(scope.Key("previous_session_id"))));
        // No unsaved change remains when OnAppStarted returns, so the new record is already saved.
        Assert.False(prefs.IsChanged);
        Assert.Equal(1, started);
        Assert.True(scope.Shared.HasStarted);
        Assert.False(scope.Service.OnAppStarted());
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("OnAppStarted() has been called twice."));
    }

    /// <summary>
    /// The session continues while its stored end is less than 15 minutes old. At 14.9 it goes on;
    /// at exactly 15 it is closed.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(14.9, true)]
    [InlineData(15, false)]
    [InlineData(60, false)]
    public void Start_AfterTheStoredEnd_ContinuesARecentSession_AndClosesAnOlderOne(double minutesSinceEnd, bool continued)
    {
        // The version "0.9" differs from the running 1.4.0, so package versions are due. The
        // continued case still reports none: they go out only when a new session opens.
        var prefs = StoredRecord(startBeforeEnd: TimeSpan.FromMinutes(50), sinceEnd: TimeSpan.FromMinutes(minutesSinceEnd), "old-id", version: "0.9");
        using var scope = new AnalyticsScope(preferences: prefs);

        Assert.True(scope.Service.OnAppStarted());

        var sessions = scope.Counts("session");
        if (continued)
        {
            Assert.Equal("old-id", scope.Service.SessionId);
            Assert.Empty(sessions);
            Assert.Empty(scope.Counts("package_version"));
        }
        else
        {
            var end = scope.Now - TimeSpan.FromMinutes(minutesSinceEnd);
            Assert.Equal(2, sessions.Count);
            // The value is the length in seconds from stored start to stored end: 50 minutes make
            // 3000. The count is dated at the stored end through OverrideTime, not at the moment
            // of this start.
            Assert.Equal((new Taxonomy("ended", "background", null, null, null), 3000L, "old-id", (DateTime?)end),
                (sessions[0].Taxonomy, sessions[0].Value, sessions[0].Attribute, sessions[0].OverrideTime));
            var logSession = Assert.Single(scope.Track.CallsNamed("LogSession"));
            // The third argument is the active time, null here because the record holds 0 for it.
            Assert.Equal(new object?[] { end - TimeSpan.FromMinutes(50), end, null, new Taxonomy("online", null, null, null, null), "old-id", null },
                logSession.Args);
            Assert.Equal(("started", "cold_start"), (sessions[1].Taxonomy!.Kingdom, sessions[1].Taxonomy!.Phylum));
            Assert.NotEqual("old-id", scope.Service.SessionId);
            Assert.NotEmpty(scope.Counts("package_version"));
        }

        // Holds on both paths: after the start the record describes the current session, and its
        // end has moved up to now.
        Assert.Equal(scope.Service.SessionId, prefs.GetString(scope.Key("previous_session_id")));
        Assert.Equal(AnalyticsScope.Timestamp(scope.Now), prefs.GetLong(scope.Key("previous_end_utc_timestamp")));
    }

    /// <summary>
    /// In the first row start and end coincide, so a session of 0 seconds is closed. The next two
    /// fail the named check, as the start is zero or lies 60 seconds after the end, and nothing is
    /// closed. The last row closes nothing either, without a failed check.
    /// </summary>
    [Theory]
    [InlineData(0, "old-id", true, null)]
    [InlineData(-1, "old-id", false, "startSessionUtc != ZeroUtcValue")]
    [InlineData(-60, "old-id", false, "startSessionUtc <= endSessionUtc")]
    [InlineData(30, "", false, null)]
    public void Start_WithABrokenRecord_ClosesWhatAddsUp_AndOpensANewSession(int startBeforeEndSeconds, string id, bool ended, string? failure)
    {
        // The end is one minute old, well within the 15 minutes that let a sound record continue,
        // yet a new session opens for all of these rows. The stored version equals the running
        // one, which is why no package versions are expected.
        var prefs = StoredRecord(TimeSpan.FromSeconds(startBeforeEndSeconds), TimeSpan.FromMinutes(1), id, version: "1.4.0");
        // The row with -1 is a marker: its start is overwritten with 0, which the check treats as
        // no start at all.
        if (startBeforeEndSeconds == -1) prefs.SetLong("Wevra_Metrics_Analytics_previous_start_utc_timestamp_app-9", 0);
        using var scope = new AnalyticsScope(preferences: prefs);
        // Drops whatever was logged while the scope was built, leaving the failures of
        // OnAppStarted to look at.
        scope.Log.Clear();

        scope.Service.OnAppStarted();

        var sessions = scope.Counts("session");
        // The "ended" count carries the length 0 and the "started" count the value 1, so the
        // values also show how many counts there are and in which order.
        Assert.Equal(ended ? new long?[] { 0, 1 } : new long?[] { 1 }, sessions.Select(c => c.Value));
        Assert.Equal("started", sessions[^1].Taxonomy!.Kingdom);
        if (failure is not null) Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains(failure));
        Assert.Empty(scope.Counts("package_version"));
    }

    [Fact]
    public void PauseAndResume_AfterTwentySeconds_ReportBothStretches_InTheSameSession()
    {
        using var scope = Started();
        var id = scope.Service.SessionId;
        scope.Advance(TimeSpan.FromSeconds(30));
        var saves = scope.Preferences.Saves;

        Assert.True(scope.Service.OnAppPaused());
        Assert.Single(scope.Track.CallsNamed("SendImmediately"));
        // A pause writes the preferences out, so the record survives if the app is ended in the
        // background.
        Assert.True(scope.Preferences.Saves > saves);
        scope.Advance(TimeSpan.FromSeconds(20));
        Assert.True(scope.Service.OnAppResumed());

        // Skips the "started" count. The 30 seconds are the stretch in the foreground before the
        // pause, the 20 the stretch away; each count measures the state that has just finished.
        var sessions = scope.Counts("session").Skip(1).ToArray();
        Assert.Equal(new (string?, string?, long, string?)[] { ("backgrounded", "background", 30L, id), ("foregrounded", "warm_start", 20L, id) },
            sessions.Select(c => (c.Taxonomy!.Kingdom, c.Taxonomy.Phylum, c.Value!.Value, c.Attribute)));
        Assert.Equal(id, scope.Service.SessionId);
    }

    [Fact]
    public void Resume_SixteenMinutesAfterThePause_ClosesTheSessionAtThePause_AndOpensAWarmOne()
    {
        using var scope = Started();
        var oldId = scope.Service.SessionId;
        var active = scope.Now.AddSeconds(5);
        // Sets the active time directly, so the test can trace one known value into LogSession and
        // the stored record.
        scope.Service.mActiveSessionUtc = active;
        scope.Advance(TimeSpan.FromMinutes(2));
        var pausedAt = scope.Now;
        scope.Service.OnAppPaused();
        scope.Advance(TimeSpan.FromMinutes(16));

        Assert.True(scope.Service.OnAppResumed());

        // Skips "started" and "backgrounded". The absence is reported first, 16 minutes as 960
        // seconds and still under the old id, then the old session is closed and the new one
        // opened.
        var sessions = scope.Counts("session").Skip(2).ToArray();
        Assert.Equal(("foregrounded", 960L, oldId), (sessions[0].Taxonomy!.Kingdom, sessions[0].Value!.Value, sessions[0].Attribute));
        // The session ends at the pause, not at the resume: its length is the 2 minutes before the
        // pause, 120 seconds, and the time away is left out.
        Assert.Equal(("ended", "background", 120L, oldId, (DateTime?)pausedAt),
            (sessions[1].Taxonomy!.Kingdom, sessions[1].Taxonomy!.Phylum, sessions[1].Value!.Value, sessions[1].Attribute, sessions[1].OverrideTime));
        Assert.Equal(("started", "warm_start"), (sessions[2].Taxonomy!.Kingdom, sessions[2].Taxonomy!.Phylum));
        Assert.NotEqual(oldId, scope.Service.SessionId);
        Assert.Equal(sessions[2].Attribute, scope.Service.SessionId);
        Assert.Equal(active, Assert.Single(scope.Track.CallsNamed("LogSession")).Args[2]);
        Assert.Equal(AnalyticsScope.Timestamp(active), scope.Preferences.GetLong(scope.Key("previous_active_utc_timestamp")));
    }

    [Fact]
    public void APauseTwice_OrAResumeWithoutAPause_IsRefused_AndChangesNothing()
    {
        using var scope = Started();
        Assert.False(scope.Service.OnAppResumed());
        scope.Log.Single(LogLevel.Debug, "OnAppResumed() has been called, but OnAppPaused() was not called.");
        Assert.True(scope.Service.OnAppPaused());
        // Taken after the accepted pause, so the comparison below shows that the second one
        // tracked nothing.
        var calls = scope.Track.Calls.Count;

        Assert.False(scope.Service.OnAppPaused());

        scope.Log.Single(LogLevel.Debug, "OnAppPaused() has been called twice.");
        Assert.Equal(calls, scope.Track.Calls.Count);
    }

    [Fact]
    public void TheHeartBeat_RewritesTheRecord_AboutOnceAMinute_WithoutSaving()
    {
        using var scope = Started();
        var endKey = scope.Key("previous_end_utc_timestamp");
        // The start has already written the end key, so both counters are measured from here.
        var writes = scope.Preferences.LongWrites(endKey);
        var saves = scope.Preferences.Saves;
        var beats = 0;
        scope.Hooks.HeartBeat += (_, _) => beats++;

        // Plays 5400 frames. The integer division gives 333333 ticks a frame, so the loop covers
        // slightly less than 180 seconds; that is why two or three rewrites are accepted instead
        // of exactly three.
        for (var frame = 0; frame < 30 * 180; frame++)
        {
            scope.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 30));
            Assert.True(scope.Service.OnHeartBeat());
        }

        Assert.InRange(scope.Preferences.LongWrites(endKey) - writes, 2, 3);
        // The rewrites change the values without saving them, which keeps the frame loop free of
        // preference saves.
        Assert.Equal(saves, scope.Preferences.Saves);
        Assert.Equal(30 * 180, beats);
    }

    [Fact]
    public void Shutdown_ClosesTheSession_AndTheNextRunOpensANewOneWithoutPackageVersions()
    {
        var prefs = new CountingPreferences();
        using (var first = Started(prefs))
        {
            var id = first.Service.SessionId;
            first.Advance(TimeSpan.FromSeconds(90));
            Assert.True(first.Service.OnAppShutdown());
            Assert.Equal(("ended", "cold_close", 90L, id), Pick(first.Counts("session")[^1]));
            Assert.Null(first.Service.SessionId);
            Assert.False(first.Shared.HasStarted);
            // Shutdown removes the stored end, so the next run finds no session to continue or
            // close and reports a single "started" count.
            Assert.False(prefs.HasKey(first.Key("previous_end_utc_timestamp")));
            Assert.False(first.Service.OnHeartBeat());
        }

        using var second = new AnalyticsScope(preferences: prefs);
        second.Service.OnAppStarted();
        Assert.Equal("started", Assert.Single(second.Counts("session")).Taxonomy!.Kingdom);
        // The first run stored the app version and the second has the same one, so the package
        // versions are not sent again even though the session is new.
        Assert.Empty(second.Counts("package_version"));
    }

    [Fact]
    public void Timestamps_AreStoredAs64BitSeconds_PastTheYear2038()
    {
        var prefs = new CountingPreferences();
        DateTime later;
        using (var first = new AnalyticsScope(preferences: prefs))
        {
            first.AdvanceWallClock(TimeSpan.FromDays(365 * 14));
            first.Service.OnAppStarted();
            Assert.True(prefs.GetLong(first.Key("installed_utc_timestamp")) > int.MaxValue);
            // Gives the session some length. A record whose start equals its end is closed rather
            // than continued, as the broken-record test shows, and the id comparison below would
            // then fail.
            first.Advance(TimeSpan.FromMinutes(1));
            later = first.Now;
            first.Service.OnAppPaused();
            Assert.Equal(AnalyticsScope.Timestamp(later), prefs.GetLong(first.Key("previous_end_utc_timestamp")));
        }

        using var second = new AnalyticsScope(preferences: prefs);
        // The second scope begins at its own earlier time. Adding the difference and 5 minutes
        // puts its clock 5 minutes after the pause, inside the 15-minute limit, so the old id
        // returns if the large timestamps were stored and read intact.
        second.AdvanceWallClock(later - second.Now + TimeSpan.FromMinutes(5));
        var id = prefs.GetString(second.Key("previous_session_id"));
        second.Service.OnAppStarted();
        Assert.Equal(id, second.Service.SessionId);
    }

    [Fact]
    public void ATimeThatIsNotUtc_IsStoredAsZero()
    {
        using var scope = new AnalyticsScope();
        // A time of another kind is not converted: the check is logged and the result is 0, the
        // same value the zero time gives below.
        Assert.Equal(0, AnalyticsService.DateTimeToTimestampUtc(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Local)));
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("DateTimeKind.Utc == dateTimeUtc.Kind"));
        Assert.Equal(0, AnalyticsService.DateTimeToTimestampUtc(new DateTime(0, DateTimeKind.Utc)));
    }

    [Fact]
    public void AfterDisposal_OrWithoutItsParts_TheServiceRefusesEverything()
    {
        using var scope = Started();
        scope.Service.Dispose();
        Assert.False(scope.Service.OnAppPaused());
        Assert.Null(scope.Service.SessionId);
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("AnalyticsService was already disposed when calling OnAppPaused()"));
        Assert.Contains(scope.Log.PreconditionFailures, m => m.Contains("AnalyticsService was already disposed when getting SessionId"));

        // With all its parts null the service can still be built and called; its methods answer
        // false or null instead of throwing.
        var bare = new AnalyticsService(null, null, null, null, null);
        Assert.False(bare.OnAppStarted());
        Assert.False(bare.OnUserAuthenticated(default));
        Assert.False(bare.OnHeartBeat());
        Assert.Null(bare.SessionId);
    }

    [Fact]
    public void AUserAcquisitionAdapter_IsBoundAtConstruction_AndUnboundAtDisposal()
    {
        var adapter = new RecordingAdapter();
        using var scope = new AnalyticsScope(b => b.UserAcquisitionAdapter = adapter);
        // Bind has run before OnAppStarted was called, with the hooks and telemetry of the same
        // scope.
        Assert.Equal(new object[] { "Bind", scope.Hooks, scope.Telemetry }, adapter.Calls.Take(3));

        scope.Service.Dispose();
        // The second call must have no effect: the list below holds one "Unbind".
        scope.Service.Dispose();

        Assert.Equal(new object[] { "Bind", scope.Hooks, scope.Telemetry, "Unbind", scope.Hooks }, adapter.Calls);
    }

    private static AnalyticsScope Started(CountingPreferences? prefs = null)
    {
        var scope = new AnalyticsScope(preferences: prefs);
        Assert.True(scope.Service.OnAppStarted());
        return scope;
    }

    /// <summary>
    /// Flattens a count into a tuple so that one assertion compares four values. It needs a count
    /// with a taxonomy.
    /// </summary>
    private static (string?, string?, long?, string?) Pick(AnalyticsScope.Count c) => (c.Taxonomy!.Kingdom, c.Taxonomy.Phylum, c.Value, c.Attribute);

    /// <summary>The record a previous run left: its session ended <paramref name="sinceEnd"/> before the scope's start.</summary>
    private static CountingPreferences StoredRecord(TimeSpan startBeforeEnd, TimeSpan sinceEnd, string id, string version)
    {
        var prefs = new CountingPreferences();
        var end = AnalyticsScope.Start - sinceEnd;
        // The keys are spelled out because no scope exists yet to build them, and they must match
        // what scope.Key returns. A negative startBeforeEnd places the start after the end.
        prefs.SetLong("Wevra_Metrics_Analytics_previous_start_utc_timestamp_app-9", AnalyticsScope.Timestamp(end - startBeforeEnd));
        prefs.SetLong("Wevra_Metrics_Analytics_previous_active_utc_timestamp_app-9", 0);
        prefs.SetLong("Wevra_Metrics_Analytics_previous_end_utc_timestamp_app-9", AnalyticsScope.Timestamp(end));
        prefs.SetString("Wevra_Metrics_Analytics_previous_session_id_app-9", id);
        prefs.SetString("Wevra_Metrics_Analytics_package_tracking_app_version_app-9", version);
        return prefs;
    }

    /// <summary>
    /// Keeps one flat list, with the name of a call followed by its arguments, so a single
    /// comparison covers the order, the arguments and the number of calls.
    /// </summary>
    private sealed class RecordingAdapter : UserAcquisitionAdapterBase
    {
        public List<object> Calls { get; } = new();

        internal override void Bind(AnalyticsHooksBase analyticsHooks, AnalyticsTelemetryBase telemetry) =>
            Calls.AddRange(new object[] { "Bind", analyticsHooks, telemetry });

        internal override void Unbind(AnalyticsHooksBase analyticsHooks) => Calls.AddRange(new object[] { "Unbind", analyticsHooks });
    }
}
