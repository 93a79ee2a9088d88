/*
 * Handles the passing of time for entries still open. The heartbeat drops recorded events that
 * were never ended and closes overdue code flows as missing, which can also trigger a code-flow
 * report. Pause and resume work as a pair on the open recorded events: the first stamps each one,
 * and the second adds the time since that stamp to its background total.
 */
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsTelemetry
{
    /// <summary>At most once per heartbeat period: discards leaking recorded events and counts missing code flows.</summary>
    public override void OnHeartBeat()
    {
        if (mDisposed || mSharedState?.Settings is null) return;
        try
        {
            var now = Elapsed;
            // The last time starts at zero, so the first pass waits until the clock has reached
            // one full period.
            if (now - lastHeartBeatElapsedTime < Settings.TelemetryHeartBeatPeriod) return;
            // Set before the work, so a pass that throws is not repeated until the next period.
            lastHeartBeatElapsedTime = now;
            DiscardLeakingRecordedEvents(now);
            MarkMissingCodeFlows(now);
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "OnHeartBeat() failed");
        }
    }

    public override void OnAppPaused()
    {
        try
        {
            var now = Elapsed;
            foreach (var entry in mBegunRecordedEvents.Values) entry.lastSessionEndTime = now;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "OnAppPaused() failed");
        }
    }

    /// <summary>Leaves the time spent in the background out of the open recorded events.</summary>
    public override void OnAppResumed()
    {
        try
        {
            var now = Elapsed;
            // An event stamped at 10 s and resumed at 25 s gains 15 s. Every resume needs its own
            // pause first, since the stamp is not reset here. Open code flows get no such
            // correction.
            foreach (var entry in mBegunRecordedEvents.Values) entry.backgroundedDuration += now - entry.lastSessionEndTime;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "OnAppResumed() failed");
        }
    }

    // Ids grow with time, so the walk stops at the first entry that is still young.
    private void DiscardLeakingRecordedEvents(TimeSpan now)
    {
        var limit = Settings.DiscardRecordedEventTimeSpan;
        // Collected first and removed afterwards, because removing from the dictionary during the
        // walk would invalidate its enumerator.
        List<KeyValuePair<RecordedEventId, InitialRecordedEvent>>? leaking = null;
        foreach (var pair in mBegunRecordedEvents)
        {
            if (pair.Value.DurationAt(now) < limit) break;
            (leaking ??= new()).Add(pair);
        }

        if (leaking is null) return;
        foreach (var (id, entry) in leaking)
        {
            mBegunRecordedEvents.Remove(id);
            Log<AnalyticsTelemetry>.Warn("Recorded event '{0}' was begun but not ended after {1} seconds. Presumed leaking. Discarding.",
                entry.EventName, limit.TotalSeconds);
            // The duration of a discarded event is not added to the samples; only this hook tells
            // of it.
            mHooks!.RaiseDiscardedRecordedEvent(entry.Phase, entry.UserData, entry.EventName, entry.EventUserData);
        }
    }

    private void MarkMissingCodeFlows(TimeSpan now)
    {
        var limit = Settings.MissingCodeFlowTimeSpan;
        List<KeyValuePair<CodeFlowId, InitialCodeFlow>>? missing = null;
        foreach (var pair in mBegunCodeFlows)
        {
            // Relies on ids being issued in time order. A flow whose age equals the limit exactly
            // is already missing.
            if (pair.Value.BeginTime + limit > now) break;
            (missing ??= new()).Add(pair);
        }

        if (missing is null) return;
        for (var i = 0; i < missing.Count; i++)
        {
            var (id, entry) = missing[i];
            Log<AnalyticsTelemetry>.Warn("Code flow '{0}' was begun but not ended after {1} seconds. State will be marked as missing.",
                entry.CodeFlowName, limit.TotalSeconds);
            mBegunCodeFlows.Remove(id);
            // Only the last one may trigger the report, so the keys are not reported and cleared
            // halfway through the run.
            AddCodeFlow(entry.Key, CodeFlowState.Missing, null, i == missing.Count - 1);
            mHooks!.RaiseMissingCodeFlow(entry.Phase, entry.UserData, entry.CodeFlowName, entry.CodeFlowUserData);
        }
    }
}
