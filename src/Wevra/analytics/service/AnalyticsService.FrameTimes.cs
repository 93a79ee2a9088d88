/*
 * Gathers frame durations in histograms of one-millisecond buckets, one per game phase and user
 * data, and periodically reports their average, percentiles and maximum. A frame that the sampler
 * accepts goes through RecordFrame; IsFrameReportDue then decides from the mean over all
 * histograms whether CalculateFrameTimesAndSend should report and empty them. SendFrameTimes
 * passes the six values to the log service facade, or to the track service when there is no
 * facade. CurrentFrameRateLimiter is multiplied after each report made this way and so scales the
 * wait before the next.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Wdk.Services.Track;
using Taxonomy = Wevra.Wdk.Services.Track.Taxonomy;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// Frame durations in milliseconds at the rate in each name: 1000 / 60 is about 16.67.
    /// </summary>
    internal const float FrameTime60 = 16.666666f;
    internal const float FrameTime30 = 33.333332f;
    internal const float FrameTime20 = 50f;
    internal const float FrameTime15 = 66.666664f;
    internal const float FrameTime10 = 100f;

    /// <summary>
    /// These three arrays run parallel to the six reported values: slot 0 is the average, 1 to 4
    /// the percentiles, 5 the maximum. A new statistic needs an entry in each, and a longer values
    /// array.
    /// </summary>
    private static readonly string[] PercentileCategories = ["fps_average", "fps_p50", "fps_p90", "fps_p95", "fps_p99", "fps_p100"];
    private static readonly string[] PercentileKingdoms = ["fps", "fps_p50", "fps_p90", "fps_p95", "fps_p99", "fps_p100"];
    private static readonly string[] PercentileClasses = ["average", "p50", "p90", "p95", "p99", "p100"];

    /// <summary>One rendered frame of the given duration in milliseconds.</summary>
    public override bool DoTrackFrameTime(GamePhase phase, string? userData, double frameTimeInMs)
    {
        if (!CanRun(nameof(DoTrackFrameTime))) return false;
        return InternalDoTrackFrameTime(phase, userData, frameTimeInMs);
    }

    internal bool InternalDoTrackFrameTime(double frameTimeInMs) =>
        InternalDoTrackFrameTime(State.CurrentGamePhase, State.CurrentUserData, frameTimeInMs);

    internal bool InternalDoTrackFrameTime(GamePhase phase, string? userData, double frameTimeInMs)
    {
        var checks = new MultiPreconditions();
        checks.True(mSharedState is { HasStarted: true }, "mSharedState.HasStarted");
        checks.True(mSharedState?.Settings is { MaxFrameTimeStored: >= 0 }, "mSharedState.Settings.MaxFrameTimeStored");
        // NaN fails here too: it would poison the running mean for the rest of the run.
        checks.True(frameTimeInMs >= 0, "Passed frame time is negative.");
        if (!checks.IsSuccessful) return false;
        var bucketCount = Settings.MaxFrameTimeStored;
        // Zero buckets switches the measurement off: the call succeeds without asking the sampler,
        // raising the hook or running the heartbeat.
        if (bucketCount == 0) return true;
        try
        {
            // Stored even if the sampler then refuses the frame, and reused by the overload that
            // takes only a duration.
            State.CurrentUserData = userData!;
            if (mSampler!.ShouldTrackFrameTime(phase, State.CurrentUserData))
            {
                var key = new FrameKey(phase, userData);
                if (!TotalFrameTimes.TryGetValue(key, out var data))
                {
                    // The bucket count is fixed when a histogram is created; a later change of the
                    // setting affects only new keys, which is why RecordFrame goes by the array's
                    // length.
                    data = new FrameData(bucketCount);
                    TotalFrameTimes.Add(key, data);
                }

                RecordFrame(data, frameTimeInMs);
                mNumberOfPerfSamples++;
                mAccumulatedFrameTime += frameTimeInMs;
                if (IsFrameReportDue(mAccumulatedFrameTime / mNumberOfPerfSamples))
                {
                    CalculateFrameTimesAndSend();
                    // Makes the wait grow or shrink by a constant factor: with a multiplier of 2,
                    // each wait is twice the one before while the period stays the same.
                    CurrentFrameRateLimiter *= Settings.FrameRateLimiterMultiplier;
                    mLastTimeSentFpsUtc = State.UtcNow;
                }
            }

            mHooks!.RaiseTrackFrameTime(phase, State.CurrentUserData, frameTimeInMs);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "InternalDoTrackFrameTime() failed");
            return false;
        }
    }

    /// <summary>Bucket k holds frames above k - 1 up to k ms, except that 60, 30 and 15 fps frames count in the bucket above.</summary>
    internal int BucketIndex(double frameTimeInMs, int bucketCount)
    {
        var ceiling = Math.Ceiling(frameTimeInMs);
        // Infinity passes the check for negative times and may arrive here. Values beyond the int
        // range are capped first, because casting them would give no dependable index.
        var i = ceiling >= int.MaxValue ? int.MaxValue : (int)ceiling;
        // A frame slightly shorter than one of these durations would round up into the same bucket
        // as a frame that just meets it. Moving it down one keeps the two apart.
        if ((frameTimeInMs < FrameTime60 && i == FrameTime60C) || (frameTimeInMs < FrameTime30 && i == FrameTime30C)
            || (frameTimeInMs < FrameTime15 && i == FrameTime15C))
        {
            i--;
        }

        // The last bucket takes everything longer: with 100 buckets, a frame of 250 ms lands in
        // bucket 99.
        return i >= bucketCount ? bucketCount - 1 : i;
    }

    private void RecordFrame(FrameData data, double frameTimeInMs)
    {
        var buckets = data.Buckets;
        var i = BucketIndex(frameTimeInMs, buckets.Length);
        // A full counter halves the whole histogram, which keeps its shape.
        if (buckets[i] == ushort.MaxValue)
        {
            // Integer halving turns 65535 into 32767 and a count of 1 into 0, so from then on the
            // sum of the buckets is no longer the number of frames seen.
            for (var k = 0; k < buckets.Length; k++) buckets[k] >>= 1;
        }

        buckets[i]++;
        // Kept apart from the buckets because the last one hides how long its frames really were;
        // the maximum is reported from here.
        if (frameTimeInMs > data.MaxFrameTime) data.MaxFrameTime = (float)frameTimeInMs;
    }

    /// <summary>
    /// The mean is a duration, so a high value means a low frame rate and selects the period for
    /// low rates.
    /// </summary>
    private bool IsFrameReportDue(double mean)
    {
        var period = mean >= Settings.LowFrameRateInMs
            ? Settings.SendFpsToBackendForLowFrameRatesTimeSpan
            : Settings.SendFpsToBackendForHighFrameRatesTimeSpan;
        // Calculated in floating point and capped below, so a limiter that has grown over many
        // reports cannot overflow the tick count.
        var scaled = (float)period.Ticks * CurrentFrameRateLimiter;
        var ticks = scaled >= long.MaxValue ? long.MaxValue : (long)scaled;
        // Last report + scaled period <= now, without overflowing on a long back-off.
        return ticks <= State.UtcNow.Ticks - mLastTimeSentFpsUtc.Ticks;
    }

    /// <summary>Reports every histogram in key order and restarts the totals of the report period.</summary>
    internal void CalculateFrameTimesAndSend()
    {
        foreach (var entry in TotalFrameTimes) CalculateFrameTimesAndSend(entry.Key, entry.Value);
        // Only the totals behind the mean restart here; the limiter and the time of the last
        // report are left to the caller.
        mNumberOfPerfSamples = 0;
        mAccumulatedFrameTime = 0;
    }

    internal void CalculateFrameTimesAndSend(FrameKey frameKey, FrameData frameData)
    {
        var buckets = frameData.Buckets;
        // 64-bit: from 257 buckets on the sum of index times count leaves the 32-bit range.
        long n = 0, sum = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            n += buckets[i];
            sum += (long)i * buckets[i];
        }

        // Histograms stay in the dictionary after a report, so one without new frames is skipped
        // here.
        if (n == 0) return;
        var values = new long[6];
        // Whole-number division drops the fraction: two frames in bucket 10 and one in bucket 30
        // give 50 / 3 = 16.
        values[0] = sum / n;
        Percentiles(buckets, n, values);
        // Adding 0.5 before the cast rounds to the nearest millisecond: 41.6 becomes 42.
        values[5] = (long)(frameData.MaxFrameTime + 0.5);
        SendFrameTimes(frameKey, (int)Math.Min(n, int.MaxValue), values);
        // Emptied only after the send, so an exception there keeps the counts for the next report.
        Array.Clear(buckets);
        frameData.MaxFrameTime = 0;
    }

    /// <summary>Fills p50, p90, p95 and p99 (slots 1 to 4): the bucket holding the r-th shortest frame, counting from 1.</summary>
    internal static void Percentiles(ushort[] buckets, long n, long[] values)
    {
        // With one frame every rank below would be 0, which no bucket covers since counting starts
        // at 1, so its bucket is used for all four.
        if (n == 1)
        {
            var only = Array.FindIndex(buckets, c => c != 0);
            for (var k = 1; k <= 4; k++) values[k] = only;
            return;
        }

        // From two frames on, each rank is at least 1. For 200 frames they are 100, 180, 190 and
        // 198.
        Span<long> ranks = [n / 2, 9 * n / 10, 95 * n / 100, 99 * n / 100];
        Span<bool> found = stackalloc bool[4];
        long bound = 1;
        for (var i = 0; i < buckets.Length; i++)
        {
            var c = buckets[i];
            for (var k = 0; k < 4; k++)
            {
                // Bucket i covers the ranks from bound to bound + c - 1, and an empty one covers
                // none. With 4 frames in bucket 10 and 6 in bucket 20 the ranks are 5, 9, 9 and 9;
                // bucket 10 covers 1 to 4, so p50 is 20.
                if (found[k] || ranks[k] < bound || ranks[k] >= bound + c) continue;
                values[k + 1] = i;
                found[k] = true;
            }

            bound += c;
        }
    }

    private void SendFrameTimes(FrameKey key, int frames, long[] values)
    {
        if (State.LogServiceFacade is { } facade)
        {
            var builder = new LogPerformanceBuilder();
            State.FillBuilder(builder, key.Phase, key.UserData);
            builder.NumberOfSamples = frames;
            facade.StartBatch();
            for (var k = 0; k < values.Length; k++)
            {
                builder.FrameTime = values[k];
                builder.Category = PercentileCategories[k];
                facade.LogPerformance(builder);
            }

            facade.EndBatch();
            return;
        }

        // Without a facade each value becomes a count of its own, with the number of frames
        // carried as text in the taxonomy's family level.
        var phase = SharedState.GetCurrentGamePhase(key.Phase, key.UserData);
        var family = frames.ToString(CultureInfo.InvariantCulture);
        for (var k = 0; k < values.Length; k++)
        {
            State.TrackService!.LogCount("performance", values[k],
                    new Taxonomy(PercentileKingdoms[k], phase, PercentileClasses[k], family, null), State.SessionId)
                .Callback(Callback.GetAction("LogCount", "performance"));
        }
    }
}
