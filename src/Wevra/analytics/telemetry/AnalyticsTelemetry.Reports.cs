/*
 * Turns the collected samples and tallies into outgoing measurements and empties them.
 * AddRecordedEvent and AddCodeFlow call the two report methods when their intervals have passed.
 * Each report takes one of two routes per key: a batch of performance entries when a log service
 * facade exists, otherwise one track-service count per value. Sample keys stay after a report with
 * their samples cleared, whereas code-flow keys are dropped.
 */
using Wevra.Core.Tasks;
using Wevra.Metrics.Analytics.Adapters;
using Taxonomy = Wevra.Wdk.Services.Track.Taxonomy;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsTelemetry
{
    /// <summary>
    /// The order here, in the suffixes below and in the array filled by RecordedEventStatistics
    /// must match, since all three share one index.
    /// </summary>
    private static readonly string[] StatisticNames = { "average", "p50", "p90", "p95", "p99", "p100" };
    private static readonly string[] EventCategorySuffixes = { "_average", "_p50", "_p90", "_p95", "_p99", "_p100" };

    /// <summary>The six statistics of every key that collected samples, in key order; then the key starts over.</summary>
    private void ReportRecordedEvents()
    {
        // One array serves all keys; RecordedEventStatistics overwrites every slot, so no value
        // carries over from the previous key.
        var statistics = new double[StatisticNames.Length];
        foreach (var (key, samples) in mRecordedEventSamples)
        {
            var n = 0;
            var total = 0f;
            for (var i = 0; i < samples.Buckets.Length; i++)
            {
                n += samples.Buckets[i];
                total += samples.TotalPerBucket[i];
            }

            // A key kept from an earlier report may have no new samples; skipping it also avoids
            // dividing by zero in the average.
            if (n == 0) continue;
            RecordedEventStatistics(samples, n, total, statistics);
            if (mSharedState!.LogServiceFacade is { } facade)
            {
                SendToFacade(facade, key.EventUserData, n, statistics, "event_" + key.EventName);
            }
            else
            {
                var phase = SharedState.GetCurrentGamePhase(key.Phase, key.UserData);
                var genus = key.EventUserData.Length == 0 ? null : key.EventUserData;
                for (var s = 0; s < StatisticNames.Length; s++)
                {
                    // The cast drops any fraction on this route, while the facade receives the
                    // statistics as doubles. The sample count travels as text in the taxonomy.
                    LogCount("event", (long)statistics[s], new Taxonomy(key.EventName, phase, StatisticNames[s], Invariant(n), genus));
                }
            }

            // Cleared key by key, so if a later key throws, those already sent are not sent again
            // by the next report.
            samples.Clear();
        }
    }

    /// <summary>Average, p50, p90, p95, p99 and p100; each percentile is the mean of the bucket holding its rank.</summary>
    internal static void RecordedEventStatistics(RecordedEventSamples samples, int n, float total, double[] statistics)
    {
        // Zero-based ranks in integer arithmetic: 10 samples give 5, 9, 9 and 9. With bucket
        // counts of 6, 3 and 1, rank 5 falls in the first bucket, and rank 9 in the third, which
        // covers ranks 9 up to but not including 10.
        Span<int> ranks = [n / 2, n * 9 / 10, n * 95 / 100, n * 99 / 100];
        // -1 stands until the bucket holding the rank is found.
        for (var p = 0; p < ranks.Length; p++) statistics[p + 1] = -1;
        var below = 0;
        for (var i = 0; i < samples.Buckets.Length; i++)
        {
            int count = samples.Buckets[i];
            if (count == 0) continue;
            double mean = samples.TotalPerBucket[i] / count;
            for (var p = 0; p < ranks.Length; p++)
            {
                if (n == 1 || (below <= ranks[p] && ranks[p] < below + count)) statistics[p + 1] = mean;
            }

            below += count;
        }

        // The average is truncated, so a total of 25 over 2 samples gives 12; the maximum is
        // rounded, so 12.6 gives 13.
        statistics[0] = (int)(total / n);
        statistics[5] = (int)(samples.MaxTime + 0.5);
    }

    /// <summary>Every key's outcomes, in key order and then in the order each was first counted; then all keys go.</summary>
    private void ReportCodeFlows()
    {
        foreach (var (key, records) in mCodeFlowCounts)
        {
            var n = 0;
            foreach (var count in records.Counts.Values) n += count;
            if (n == 0) continue;
            if (mSharedState!.LogServiceFacade is { } facade)
            {
                // n is the total over all outcomes of the key and goes out with each one: 3
                // successes and 1 failure are sent as 3 of 4 and 1 of 4.
                var builder = NewBuilder(key.CodeFlowUserData, n);
                facade.StartBatch();
                foreach (var (record, count) in records.Counts)
                {
                    builder.Category = "codeFlow_" + key.CodeFlowName + "_" + record.State + "_" + record.Info;
                    // FrameTime carries the number of occurrences here, not a time.
                    builder.FrameTime = count;
                    facade.LogPerformance(builder);
                }

                facade.EndBatch();
            }
            else
            {
                var phase = SharedState.GetCurrentGamePhase(key.Phase, key.UserData);
                var genus = key.CodeFlowUserData.Length == 0 ? null : key.CodeFlowUserData;
                foreach (var (record, count) in records.Counts)
                {
                    // An outcome without info is named by its state alone, such as "Success"; with
                    // info it becomes, for example, "Failure_TaskFaulted".
                    var clazz = record.Info.Length == 0 ? record.State.ToString() : record.State + "_" + record.Info;
                    LogCount("code_flow", count, new Taxonomy(key.CodeFlowName, phase, clazz, Invariant(n), genus));
                }
            }

            // Emptied at once, so that if a later key throws before the keys are dropped, this one
            // has a total of 0 next time and is skipped.
            records.Counts.Clear();
        }

        mCodeFlowCounts.Clear();
    }

    /// <summary>The six statistics in one batch, each under the category prefix and its statistic's suffix.</summary>
    private void SendToFacade(LogServiceBase facade, string nameUserData, int n, double[] statistics, string categoryPrefix)
    {
        var builder = NewBuilder(nameUserData, n);
        facade.StartBatch();
        for (var s = 0; s < statistics.Length; s++)
        {
            builder.Category = categoryPrefix + EventCategorySuffixes[s];
            builder.FrameTime = statistics[s];
            facade.LogPerformance(builder);
        }

        facade.EndBatch();
    }

    /// <summary>A builder of the current phase and user data, with "-" and the name's user data when it has any.</summary>
    private LogPerformanceBuilder NewBuilder(string nameUserData, int n)
    {
        var builder = new LogPerformanceBuilder();
        mSharedState!.FillBuilder(builder, mSharedState.CurrentGamePhase, mSharedState.CurrentUserData);
        // Must follow FillBuilder, because it extends the phase already set on the builder.
        if (nameUserData.Length != 0) builder.GamePhase = builder.GamePhase + "-" + nameUserData;
        builder.NumberOfSamples = n;
        return builder;
    }

    /// <summary>
    /// Used only on the route without a facade, where TrackService must be set. The send is not
    /// awaited; its outcome goes to the callback.
    /// </summary>
    private void LogCount(string counter, long value, Taxonomy taxonomy)
    {
        var task = mSharedState!.TrackService!.LogCount(counter, value, taxonomy, mSharedState.SessionId);
        task.Callback(AnalyticsService.Callback.GetAction("LogCount", counter));
    }
}
