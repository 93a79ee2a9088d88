/*
 * Handles the app's moves between foreground and background. The public methods check that the
 * service is usable and pass on to the internal ones, where mAppPaused makes pause and resume
 * alternate: a second pause, or a resume without a pause, changes nothing and returns false. Pause
 * stores mSubSessionEnd and resume stores mSubSessionStart, and each sends a "session" count of
 * the seconds since the other's mark. Resume also decides whether the old session goes on or a new
 * one begins.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// A pause before the service has started is no precondition failure; it simply returns false.
    /// </summary>
    public override bool OnAppPaused()
    {
        if (!Preconditions.False(mDisposed, DisposedText, nameof(OnAppPaused))) return false;
        Log<AnalyticsService>.Trace("Analytics Service: OnAppPaused()");
        return mSharedState is { HasStarted: true } && InternalOnAppPaused();
    }

    public override bool OnAppResumed()
    {
        if (!Preconditions.False(mDisposed, DisposedText, nameof(OnAppResumed))) return false;
        Log<AnalyticsService>.Trace("Analytics Service: OnAppResumed()");
        return mSharedState is { HasStarted: true } && InternalOnAppResumed();
    }

    /// <summary>Ends the foreground stretch: saves the session record and sends what is queued before the app goes away.</summary>
    internal bool InternalOnAppPaused()
    {
        if (!Preconditions.False(mDisposed, DisposedText, nameof(InternalOnAppPaused)) || mSharedState is not { HasStarted: true })
        {
            return false;
        }

        if (mAppPaused)
        {
            Log<AnalyticsService>.Debug("OnAppPaused() has been called twice.");
            return false;
        }

        try
        {
            var now = State.UtcNow;
            // Banks the load time so far, because resume restarts the clock: 4 seconds of loading
            // before the pause stay 4, however long the app is away.
            if (mLoadType != LoadType.None) mLoadTimeAccumulatedInSeconds += (now - mLastStartLoadTimeUtc).TotalSeconds;
            mTelemetry!.OnAppPaused();
            ChangeState(GameState.PausedApp);
            // An exception before this point leaves the app counted as active, so the pause can be
            // repeated; one after it leaves the app paused, so the next resume still runs.
            mAppPaused = true;
            RecordPotentialEndOfSession(true);
            mSubSessionEnd = now;
            State.TrackService!.LogCount("session", WholeSeconds(now - mSubSessionStart),
                    new Taxonomy("backgrounded", "background", null, null, null), State.SessionId)
                .Callback(Callback.GetAction("LogCount", "session"));
            RefreshAppLoadId("OnAppPaused", true);
            mHooks!.RaiseAppPaused();
            // Comes after the "session" count so that the count is among what is sent.
            State.TrackService.SendImmediately();
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "InternalOnAppPaused() failed");
            return false;
        }
    }

    /// <summary>Starts a foreground stretch; after a long enough stay in the background the session is replaced.</summary>
    internal bool InternalOnAppResumed()
    {
        if (!Preconditions.False(mDisposed, DisposedText, nameof(InternalOnAppResumed)) || mSharedState is not { HasStarted: true })
        {
            return false;
        }

        if (!mAppPaused)
        {
            Log<AnalyticsService>.Debug("OnAppResumed() has been called, but OnAppPaused() was not called.");
            return false;
        }

        try
        {
            RemovePotentialEndOfSesssion(false);
            var now = State.UtcNow;
            mSubSessionStart = now;
            State.TrackService!.LogCount("session", WholeSeconds(now - mSubSessionEnd),
                    new Taxonomy("foregrounded", "warm_start", null, null, null), State.SessionId)
                .Callback(Callback.GetAction("LogCount", "session"));
            // A load that the pause interrupted keeps its type and banked seconds. Only when none
            // was running does the resume open a load of its own, starting from zero.
            if (mLoadType == LoadType.None)
            {
                mLoadTimeAccumulatedInSeconds = 0;
                mLoadType = LoadType.AfterResume;
            }

            mLastStartLoadTimeUtc = now;
            mTelemetry!.OnAppResumed();
            // Inactivity is measured from the last state time, and an exact match counts: with an
            // interval of 30 minutes and a last state at 10:00, resuming at 10:30 replaces the
            // session.
            if (mLastStateTimeUtc + Settings.NewSessionAfterInactivityTimeSpan <= now)
            {
                // The old session is closed with its own start, last state time and id, so this
                // has to run before the next lines replace the start and open a new session.
                TrackSessionEnd(false, mStartSessionUtc, mActiveSessionUtc, mLastStateTimeUtc, State.SessionId);
                mStartSessionUtc = State.UtcNow;
                TrackSessionStart(false);
            }

            RecordPotentialEndOfSession(true);
            ChangeState(GameState.ResumedApp);
            mAppPaused = false;
            // Has its own interval check, so frequent resumes do not each send a visit.
            LogVisit();
            mHooks!.RaiseAppResumed();
            RefreshAppLoadId("OnAppResumed", true);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "InternalOnAppResumed() failed");
            return false;
        }
    }
}
