/*
 * Opens named operations, closes them with an outcome and tallies outcomes per key until a report
 * is due. A begin stores the phase, user data and start time under a new id; both end methods go
 * through EndCodeFlow, which removes that entry, counts it in AddCodeFlow and raises the hook. The
 * heartbeat feeds AddCodeFlow too, with flows left open too long. Reports are sent from within
 * AddCodeFlow, so tallies wait there until an outcome arrives after the interval has passed.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsTelemetry
{
    public override bool BeginCodeFlow(string? codeFlowName, string? codeFlowUserData, out CodeFlowId codeFlowId)
    {
        codeFlowId = default;
        var checks = new MultiPreconditions();
        var started = CommonChecks(ref checks, "BeginCodeFlow", "BeginCodeFlow");
        checks.NotNullOrEmpty(codeFlowName, "CodeFlowName can't be null or empty.");
        // Missing settings give a limit of 0, which refuses the begin. The limit here counts open
        // flows; AddCodeFlow applies the same number separately to distinct keys.
        checks.True(mBegunCodeFlows.Count < (mSharedState?.Settings?.TelemetryCodeFlowLimit ?? 0),
            "The TelemetryCodeFlowLimit of {0} has been reached", mSharedState?.Settings?.TelemetryCodeFlowLimit ?? 0);
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsTelemetry>.Trace("Analytics Telemetry: BeginCodeFlow('{0}')", codeFlowName);
            var id = new CodeFlowId(NextId(ref mNextCodeFlowId));
            mBegunCodeFlows.Add(id, new InitialCodeFlow(mSharedState!.CurrentGamePhase, mSharedState.CurrentUserData, codeFlowName!,
                codeFlowUserData, Elapsed));
            codeFlowId = id;
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "BeginCodeFlow() failed");
            return false;
        }
    }

    public override bool EndCodeFlowWithSuccess(CodeFlowId codeFlowId, string? codeFlowSuccessInfo)
    {
        var checks = new MultiPreconditions();
        return EndCodeFlow(ref checks, nameof(EndCodeFlowWithSuccess), codeFlowId, CodeFlowState.Success, codeFlowSuccessInfo);
    }

    public override bool EndCodeFlowWithFailure(CodeFlowId codeFlowId, string? codeFlowErrorInfo)
    {
        var checks = new MultiPreconditions();
        // When this check fails, EndCodeFlow returns before removing the entry, so the flow stays
        // open and the heartbeat can still count it as missing.
        checks.NotNullOrEmpty(codeFlowErrorInfo, "CodeFlowError can't be null or empty.");
        return EndCodeFlow(ref checks, nameof(EndCodeFlowWithFailure), codeFlowId, CodeFlowState.Failure, codeFlowErrorInfo);
    }

    private bool EndCodeFlow(ref MultiPreconditions checks, string operation, CodeFlowId codeFlowId, CodeFlowState state, string? info)
    {
        var started = CommonChecks(ref checks, "EndCodeFlow", operation);
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            // Removing first means an id can be ended once: a repeated end, or an id the heartbeat
            // already marked missing, returns false without being counted again.
            if (!mBegunCodeFlows.Remove(codeFlowId, out var entry))
            {
                Log<AnalyticsTelemetry>.Info("Analytics Telemetry: {0}('unknown') was already removed", operation);
                return false;
            }

            Log<AnalyticsTelemetry>.Trace("Analytics Telemetry: {0}('{1}')", operation, entry.CodeFlowName);
            AddCodeFlow(entry.Key, state, info, true);
            mHooks!.RaiseCodeFlow(entry.Phase, entry.UserData, entry.CodeFlowName, entry.CodeFlowUserData, state, info);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, operation + "() failed");
            return false;
        }
    }

    /// <summary>
    /// Counts one outcome under its key. A key beyond the limit is refused alone; the report check, which clears the
    /// keys, still runs.
    /// </summary>
    internal void AddCodeFlow(CodeFlowKey key, CodeFlowState state, string? info, bool canSend)
    {
        var limit = Settings.TelemetryCodeFlowLimit;
        if (mCodeFlowCounts.TryGetValue(key, out var records)
            || Preconditions.True(mCodeFlowCounts.Count < limit, "The TelemetryCodeFlowLimit of {0} has been reached", limit))
        {
            if (records is null)
            {
                records = new CodeFlowRecords();
                mCodeFlowCounts.Add(key, records);
            }

            records.Add(state, info);
        }

        // False for all but the last of a run of missing flows, so the whole run is tallied before
        // a report can clear the keys.
        if (!canSend) return;
        var now = mSharedState!.UtcNow;
        // With a period of 60 s and a multiplier of 2, successive reports are at least 60, 120 and
        // 240 s apart. The limiter and the time move only after the report returns, so one that
        // throws is tried again at the next outcome.
        var interval = Settings.SendCodeFlowEveryTimeSpan.TotalSeconds * CurrentSentCodeFlowLimiter;
        if ((now - mLastTimeSentCodeFlowUtc).TotalSeconds >= interval)
        {
            ReportCodeFlows();
            CurrentSentCodeFlowLimiter *= Settings.SentCodeFlowLimiterMultiplier;
            mLastTimeSentCodeFlowUtc = mSharedState.UtcNow;
        }
    }
}
