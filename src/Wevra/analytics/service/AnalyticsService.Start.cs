/*
 * Runs the two ends of the application's life for the analytics service. Start-up refuses a call
 * while already started, then consumes the session record in the preferences: a recent one resumes
 * the old session, otherwise a new session opens and package versions are reported. Only then are
 * the new end record, load timing, telemetry, automatic tracking and start hooks set up. Shutdown
 * reports the session end, drops the record and clears the started flag and session id, which both
 * methods keep in the shared state. An exception in either is logged and turned into false.
 */
using Platform.Engine;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    private const string KitNamespacePrefix = "Wevra.";

    /// <summary>Closes or continues the session the previous run left in the preferences, or opens a new one.</summary>
    public override bool OnAppStarted()
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnAppStarted));
        checks.NotNull(mSharedState, "mSharedState");
        // A null shared state fails the check above and passes this one. Shutdown clears the flag,
        // so a new start is accepted after it.
        checks.False(mSharedState?.HasStarted == true, "OnAppStarted() has been called twice.");
        if (!checks.IsSuccessful) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnAppStarted()");
            ChangeState(GameState.StartedApp);
            State.HasStarted = true;
            var now = State.UtcNow;
            mSubSessionStart = now;
            var prefs = Prefs;
            // Zero stands for a missing install time, so the stamp is written once and later
            // starts leave it alone.
            if (prefs.GetLong(PrefsInstallTimeKey) == 0)
            {
                prefs.SetLong(PrefsInstallTimeKey, DateTimeToTimestampUtc(now));
                prefs.Save();
            }

            if (!ContinueStoredSession(now))
            {
                mStartSessionUtc = State.UtcNow;
                TrackSessionStart(true);
                TrackPackageVersions();
            }

            // Must follow ContinueStoredSession, which removes the stored record after reading it;
            // recording earlier would let that removal wipe out the new entry.
            RecordPotentialEndOfSession(true);
            mLoadTimeAccumulatedInSeconds = Settings.ColdStartLoadTime;
            CurrentFrameRateLimiter = 1;
            mTelemetry!.BeginProcessing();
            mLastTimeSentFpsUtc = now;
            mLastStartLoadTimeUtc = now;
            mLoadType = LoadType.ColdBoot;
            mAutoTrack = AutoTrack.Create(this);
            mHooks!.RaiseAppStarted();
            InitializeAppLoadId("OnAppStarted", true);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnAppStarted() failed");
            return false;
        }
    }

    public override bool OnAppShutdown()
    {
        if (!CanRun(nameof(OnAppShutdown))) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnAppShutdown()");
            InternalHeartBeat(false);
            ChangeState(GameState.ShutDownApp);
            var end = State.UtcNow;
            mPotentialEndSessionUtc = end;
            // Needs the session id and start time still in place, so the report comes before
            // State.SessionId is cleared below.
            TrackSessionEnd(true, mStartSessionUtc, mActiveSessionUtc, end, State.SessionId);
            RemovePotentialEndOfSesssion(true);
            RefreshAppLoadId("OnAppShutdown", true);
            State.HasStarted = false;
            State.SessionId = null;
            DisposeAutoTrack();
            mHooks!.RaiseAppShutdown();
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnAppShutdown() failed");
            return false;
        }
    }

    /// <summary>
    /// Reads the stored session record and deletes it: a session whose end is recent enough goes on, an older or broken
    /// one is closed. True when the stored session was continued.
    /// </summary>
    private bool ContinueStoredSession(DateTime now)
    {
        var prefs = Prefs;
        var end = prefs.GetLong(PrefsPreviousEndUtcTimestampKey);
        // The end timestamp doubles as the presence marker: without it the other keys are not even
        // read.
        if (end == 0) return false;
        var start = prefs.GetLong(PrefsPreviousStartUtcTimestampKey);
        var active = prefs.GetLong(PrefsPreviousActiveUtcTimestampKey);
        var id = prefs.GetString(PrefsPreviousSessionIdKey);
        var continued = false;
        if (!string.IsNullOrEmpty(id))
        {
            var endUtc = TimestampToDateTimeUtc(end);
            // A zero start, or one not before the end, marks a broken record. Otherwise age
            // decides: with the default 15 minutes and a stored end of 10:00, starting at 10:14
            // continues the session, while starting at exactly 10:15 closes it, because the
            // comparison includes equality.
            if (start == 0 || start >= end || endUtc + Settings.NewSessionAfterInactivityTimeSpan <= now)
            {
                // The id comes from the record, since the session being closed belongs to the
                // previous run and State.SessionId is not set from it on this branch.
                TrackSessionEnd(false, TimestampToDateTimeUtc(start), TimestampToDateTimeUtc(active), endUtc, id);
            }
            else
            {
                mStartSessionUtc = TimestampToDateTimeUtc(start);
                mActiveSessionUtc = TimestampToDateTimeUtc(active);
                State.SessionId = id;
                continued = true;
            }
        }

        // Reached for a continued session, a closed one and a record without an id, so no later
        // start handles the same record again.
        RemovePotentialEndOfSesssion(false);
        return continued;
    }

    /// <summary>Reports the version of every package of the program and of the engine, once per application version.</summary>
    private void TrackPackageVersions()
    {
        var version = Settings.AppVersion ?? string.Empty;
        var prefs = Prefs;
        // The presence check comes first, so an installation that never stored a version reports
        // whatever GetString gives for a missing key.
        if (prefs.HasKey(PrefsPackageTrackingAppVersionKey) && prefs.GetString(PrefsPackageTrackingAppVersionKey) == version) return;
        var track = State.TrackService!;
        foreach (var record in PackageInfoRegistry.Records)
        {
            // Caught per record, so one failing package does not keep the rest from being
            // reported.
            try
            {
                var kit = record.FullName.StartsWith(KitNamespacePrefix, StringComparison.Ordinal);
                track.LogCount("package_version", 1,
                        new Taxonomy(record.PackageName, record.PackageVersion, kit ? "csharp" : null, kit ? "wdk" : "3p_sdk", null),
                        State.SessionId)
                    .Callback(Callback.GetAction("LogCount", "package_version"));
            }
            catch (Exception e)
            {
                Log<AnalyticsService>.Error(e, "Exception while tracking package version");
            }
        }

        track.LogCount("package_version", 1, new Taxonomy("engine_3d", EngineVersion, null, "3p_sdk", null), State.SessionId)
            .Callback(Callback.GetAction("LogCount", "package_version"));
        // Stored last: an exception from the engine report above leaves the old value, and the
        // next new session tries again.
        prefs.SetString(PrefsPackageTrackingAppVersionKey, version);
        prefs.Save();
    }

    /// <summary>The engine's version text: the version of the engine host's assembly.</summary>
    private static string EngineVersion => typeof(EngineWorld).Assembly.GetName().Version?.ToString() ?? "Unknown";
}
