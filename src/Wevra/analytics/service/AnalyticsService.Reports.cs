/*
 * Handles crashes, the renewal of a session, the offline flag and ready track events. OnCrash
 * measures from mStartSessionUtc, and OnRenewSession moves that time forward; both then store the
 * session through RecordPotentialEndOfSession. SetOfflineStatus only sets a flag that is read when
 * a session record is written. LogEvent passes its event on and answers with an error result if
 * the call throws.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Wdk.Services.Track;
using Taxonomy = Wevra.Wdk.Services.Track.Taxonomy;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>A crash: reported also before the start, with the seconds since the session began.</summary>
    public override bool OnCrash(string? crashInfo)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnCrash));
        if (!checks.IsSuccessful) return false;
        try
        {
            // Replaced before the first use, so the trace, the report and the hook all get the
            // same text.
            if (string.IsNullOrEmpty(crashInfo)) crashInfo = "None";
            Log<AnalyticsService>.Trace("Analytics Service: OnCrash('{0}')", crashInfo);
            // Without a session start the duration is 0; subtracting ZeroUtcValue would give a
            // meaningless span.
            var seconds = mStartSessionUtc != ZeroUtcValue ? (State.UtcNow - mStartSessionUtc).TotalSeconds : 0;
            // A crash goes to one receiver only: the facade takes fractions of a second, the count
            // takes whole seconds.
            if (State.LogServiceFacade is { } facade)
            {
                var builder = new LogCrashBuilder();
                State.FillBuilder(builder);
                builder.CrashInfo = crashInfo;
                builder.Category = "crash";
                builder.SessionDuration = seconds;
                facade.LogCrash(builder);
            }
            else
            {
                State.TrackService!.LogCount("crash", WholeSeconds(TimeSpan.FromSeconds(seconds)),
                        new Taxonomy("error", null, null, null, Settings.AppVersion), crashInfo)
                    .Callback(Callback.GetAction("LogCount", "crash"));
            }

            // Saved at once, because the process may not live long enough to save after a crash.
            RecordPotentialEndOfSession(true);
            // Refreshing the app load id and the heartbeat both require a started service, so they
            // are skipped before that; the hook is raised in either case.
            var started = State.HasStarted;
            if (started) RefreshAppLoadId(nameof(OnCrash), true);
            mHooks!.RaiseCrash(crashInfo);
            if (started) InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnCrash() failed");
            return false;
        }
    }

    /// <summary>Closes the current session and opens a new one under the given offline flag.</summary>
    public override bool OnRenewSession(bool isOffline)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnRenewSession));
        var started = CheckStarted(nameof(OnRenewSession));
        checks.True(mAuthenticatedSnid.HasValue, "OnRenewSession() has been called without calling OnUserAuthenticated() first.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnRenewSession('{0}')", isOffline);
            // One reading of the clock serves as the end of the old session and the start of the
            // new one, so there is no gap or overlap between them.
            var end = State.UtcNow;
            mPotentialEndSessionUtc = end;
            // Must come before the flag and the id change: TrackSessionEnd reads State.IsOffline
            // for the old session, and TrackSessionStart replaces State.SessionId.
            TrackSessionEnd(true, mStartSessionUtc, mActiveSessionUtc, end, State.SessionId);
            mStartSessionUtc = end;
            State.IsOffline = isOffline;
            TrackSessionStart(false);
            // The new session counts as active from its first moment, with no wait for another
            // interactive start.
            mActiveSessionUtc = mStartSessionUtc;
            // Overwrites the stored times and id of the session just closed, which could otherwise
            // be taken for one still to be closed.
            RecordPotentialEndOfSession(true);
            mHooks!.RaiseRenewSession(isOffline);
            RefreshAppLoadId(nameof(OnRenewSession), true);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnRenewSession() failed");
            return false;
        }
    }

    /// <summary>Chooses "offline" or "online" for the next session record.</summary>
    public override bool SetOfflineStatus(bool isOffline)
    {
        if (!CanRun(nameof(SetOfflineStatus))) return false;
        Log<AnalyticsService>.Trace("Analytics Service: SetOfflineStatus('{0}')", isOffline);
        // TrackSessionEnd reads the flag at closing time, so a running session is reported under
        // the last value set.
        State.IsOffline = isOffline;
        return true;
    }

    /// <summary>Hands a ready track event to the track service and returns its answer unchanged.</summary>
    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent)
    {
        var checks = new MultiPreconditions();
        checks.False(mDisposed, "AnalyticsService was already disposed when calling LogEvent");
        checks.NotNull(trackEvent, "trackEvent");
        // A ready task is returned, so the caller can await the answer in this case too.
        if (!checks.IsSuccessful) return preconditionFailedTask;
        try
        {
            Log<AnalyticsService>.Trace("AnalyticsService: LogEvent called");
            // The task is returned without being awaited, so the catch below covers only what is
            // thrown during the call; a later failure stays in the task.
            return State.TrackService!.LogEvent(trackEvent);
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "LogEvent failed");
            return Task.FromResult(Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, e.Message,
                new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.Canceled, e.Message)));
        }
    }
}
