/*
 * Opens, closes and remembers sessions, and runs the heartbeat and the app load id.
 * TrackSessionStart gives the session its id, and TrackSessionEnd reports it from the times its
 * caller passes in. In between, RecordPotentialEndOfSession writes the session to the preferences,
 * and InternalHeartBeat renews that record once the stored end is old enough.
 * RemovePotentialEndOfSesssion deletes the record again. The two app load id methods share
 * AppLoadIdChecks and need a started service.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>Reports a session's end and its record; a session whose times do not add up is logged and not reported.</summary>
    internal void TrackSessionEnd(bool normalClose, DateTime startSessionUtc, DateTime activeSessionUtc, DateTime endSessionUtc,
        string? sessionId)
    {
        // Start and end must be set and in order, though they may be equal. The active time may be
        // unset, as that is handled when the record is sent.
        var checks = new MultiPreconditions();
        checks.True(startSessionUtc != ZeroUtcValue, "startSessionUtc != ZeroUtcValue");
        checks.True(endSessionUtc != ZeroUtcValue, "endSessionUtc != ZeroUtcValue");
        checks.True(startSessionUtc <= endSessionUtc, "startSessionUtc <= endSessionUtc");
        checks.True(activeSessionUtc <= endSessionUtc, "activeSessionUtc <= endSessionUtc");
        if (!checks.IsSuccessful) return;
        var isOffline = State.IsOffline;
        var track = State.TrackService!;
        // The value of the count is the length of the session, and the event is dated at its end,
        // so a session reported late still gets its own end time.
        track.LogCount("session", WholeSeconds(endSessionUtc - startSessionUtc),
                new Taxonomy("ended", normalClose ? "cold_close" : "background", null, null, null), sessionId, overrideFromTime: endSessionUtc)
            .Callback(Callback.GetAction("LogCount", "session"));
        // A session that never became active sends null, so ZeroUtcValue is not taken for a real
        // time.
        track.LogSession(startSessionUtc, endSessionUtc, activeSessionUtc == ZeroUtcValue ? null : activeSessionUtc,
                new Taxonomy(isOffline ? "offline" : "online", null, null, null, null), sessionId)
            .Callback(Callback.GetAction("LogSession", ""));
    }

    /// <summary>Opens a session under a new id.</summary>
    internal void TrackSessionStart(bool coldStart)
    {
        var sessionId = Guid.NewGuid().ToString("D");
        // Replaces the previous id, so the old session must have been reported before this; the
        // stored record and the closing report read the id from here.
        State.SessionId = sessionId;
        State.TrackService!.LogCount("session", 1, new Taxonomy("started", coldStart ? "cold_start" : "warm_start", null, null, null), sessionId)
            .Callback(Callback.GetAction("LogCount", "session"));
    }

    /// <summary>Keeps the current session and now as its possible end, so that a killed process can close it later.</summary>
    internal void RecordPotentialEndOfSession(bool save)
    {
        mPotentialEndSessionUtc = State.UtcNow;
        var prefs = Prefs;
        // Unset times are stored as 0 by the conversion, which TimestampToDateTimeUtc turns back
        // into ZeroUtcValue.
        prefs.SetLong(PrefsPreviousStartUtcTimestampKey, DateTimeToTimestampUtc(mStartSessionUtc));
        prefs.SetLong(PrefsPreviousActiveUtcTimestampKey, DateTimeToTimestampUtc(mActiveSessionUtc));
        prefs.SetLong(PrefsPreviousEndUtcTimestampKey, DateTimeToTimestampUtc(mPotentialEndSessionUtc));
        prefs.SetString(PrefsPreviousSessionIdKey, State.SessionId ?? string.Empty);
        // With false, the new values wait in the preferences for a later save, which spares the
        // frequent heartbeat a save of its own.
        if (save) prefs.Save();
    }

    /// <summary>
    /// Must delete the same four keys that RecordPotentialEndOfSession writes, or a remainder could
    /// pass for an unfinished session.
    /// </summary>
    internal void RemovePotentialEndOfSesssion(bool save)
    {
        var prefs = Prefs;
        prefs.DeleteKey(PrefsPreviousStartUtcTimestampKey);
        prefs.DeleteKey(PrefsPreviousActiveUtcTimestampKey);
        prefs.DeleteKey(PrefsPreviousEndUtcTimestampKey);
        prefs.DeleteKey(PrefsPreviousSessionIdKey);
        if (save) prefs.Save();
    }

    public override bool OnHeartBeat()
    {
        // Before the start this returns false without a failed precondition, whereas a disposed
        // service is put through Preconditions.
        if (mSharedState is not { HasStarted: true }) return false;
        if (!Preconditions.False(mDisposed, DisposedText, nameof(OnHeartBeat))) return false;
        // Passes true so that the hook is raised; the event methods pass false when they run a
        // heartbeat after their own hook.
        return InternalHeartBeat(true);
    }

    /// <summary>Refreshes the session record at most once per autosave interval, without a save, and ticks the telemetry.</summary>
    internal bool InternalHeartBeat(bool raiseEvent)
    {
        if (!Preconditions.True(mSharedState is { HasStarted: true }, "mSharedState.HasStarted")) return false;
        try
        {
            var previousEnd = Prefs.GetLong(PrefsPreviousEndUtcTimestampKey);
            // With an interval of 30 s and a stored end of 1000, the record is renewed from 1030
            // on. A record written elsewhere moves this point too, since it sets the same key.
            if (Settings.AutoSaveEndSessionAfterTimeSpan.TotalSeconds + previousEnd <= DateTimeToTimestampUtc(State.UtcNow))
            {
                RecordPotentialEndOfSession(false);
            }

            // Runs on every heartbeat that gets this far, whether or not the record was renewed.
            mTelemetry!.OnHeartBeat();
            if (raiseEvent) mHooks!.RaiseHeartBeat();
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "InternalHeartBeat() failed");
            return false;
        }
    }

    internal bool InitializeAppLoadId(string action, bool analyticsTriggered)
    {
        if (!AppLoadIdChecks(nameof(InitializeAppLoadId))) return false;
        Log<AnalyticsService>.Trace("Analytics Service: InitializeAppLoadId() called.");
        // An answer of 0 from the track service counts as failure and gives false, as do failed
        // checks; RefreshAppLoadId follows the same rule.
        return State.TrackService!.InitializeAppLoadId(action, analyticsTriggered) != 0;
    }

    internal bool RefreshAppLoadId(string action, bool analyticsTriggered)
    {
        if (!AppLoadIdChecks(nameof(RefreshAppLoadId))) return false;
        Log<AnalyticsService>.Trace("Analytics Service: RefreshAppLoadId() called.");
        return State.TrackService!.RefreshAppLoadId(action, analyticsTriggered) != 0;
    }

    private bool AppLoadIdChecks(string operation)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, operation);
        checks.True(mSharedState is { HasStarted: true }, "mSharedState.HasStarted");
        // The null-conditional access lets a missing shared state show up as a failed check and
        // not as an exception.
        checks.NotNull(mSharedState?.TrackService, "mSharedState.TrackService");
        return checks.IsSuccessful;
    }
}
