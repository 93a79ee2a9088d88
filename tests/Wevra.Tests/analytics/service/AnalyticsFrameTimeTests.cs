/*
 * Checks how frame times are collected and reported. DoTrackFrameTime files each frame into a
 * histogram in TotalFrameTimes, keyed by game phase and user data, and itself triggers a report
 * once enough time has passed. CalculateFrameTimesAndSend turns each histogram that holds frames
 * into an average and five percentiles, sends them as counts or to a facade, and empties it. The
 * service must have had OnAppStarted first, which Started() takes care of, and time moves only
 * through scope.Advance.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsFrameTimeTests
{
    /// <summary>
    /// A bucket is one millisecond wide and fractions mostly go up: 0.2 lands in 1, 16.7 in 17,
    /// 33.4 in 34. The cases 16.5, 33.3 and 66.6 go down instead, to 16, 33 and 66. Anything too
    /// long is held in the last bucket, 249 with the default settings, so 1e12 cannot index past
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(16.0, 16)]
    [InlineData(16.5, 16)]
    [InlineData(16.7, 17)]
    [InlineData(17.0, 17)]
    [InlineData(33.0, 33)]
    [InlineData(33.3, 33)]
    [InlineData(33.4, 34)]
    [InlineData(66.6, 66)]
    [InlineData(66.7, 67)]
    [InlineData(0, 0)]
    [InlineData(0.2, 1)]
    [InlineData(300, 249)]
    [InlineData(1e12, 249)]
    public void Frame_LandsInItsBucket(double frameTime, int bucket)
    {
        using var scope = Started();

        Assert.True(scope.Service.DoTrackFrameTime(GamePhase.InGame, frameTime));

        var data = scope.Service.TotalFrameTimes[new FrameKey(GamePhase.InGame, null)];
        Assert.Equal(1, data.Buckets[bucket]);
        Assert.Equal(1, data.Buckets.Sum(b => b));
    }

    [Fact]
    public void FullBucket_HalvesTheWholeHistogramFirst()
    {
        using var scope = Started();
        scope.Service.DoTrackFrameTime(GamePhase.InGame, 5);
        var data = scope.Service.TotalFrameTimes[new FrameKey(GamePhase.InGame, null)];
        // Sets the ushort counter to its limit of 65535 directly; the next frame in this bucket
        // would otherwise wrap it to 0.
        data.Buckets[5] = ushort.MaxValue;
        data.Buckets[6] = 3;

        scope.Service.DoTrackFrameTime(GamePhase.InGame, 5);

        // Halving comes before the increment: 65535 / 2 = 32767, plus the new frame gives 32768,
        // while 3 / 2 = 1. Scaling the other buckets too keeps the shape of the distribution.
        Assert.Equal((32768, 1), (data.Buckets[5], data.Buckets[6]));
    }

    /// <summary>
    /// Expected order is average, p50, p90, p95, p99, p100. The frames 9.5, 19.5 and 29.6 land in
    /// 10, 20 and 30, so the average is 60 / 3 = 20, p50 is the first frame and p90 to p99 the
    /// second. The p100 follows the longest frame itself and not its bucket: 16.5 is filed under 16
    /// but reported as 17.
    /// </summary>
    public static TheoryData<double[], long[]> Reports => new()
    {
        { [16.5], [16, 16, 16, 16, 16, 17] },
        { [9.5, 19.5, 29.6], [20, 10, 20, 20, 20, 30] },
        { Enumerable.Repeat(33.0, 10).ToArray(), [33, 33, 33, 33, 33, 33] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Report_SendsAverageAndPercentilesInOrder(double[] frames, long[] values)
    {
        using var scope = Started();
        foreach (var frame in frames) scope.Service.DoTrackFrameTime(GamePhase.InGame, "lvl", frame);

        scope.Service.CalculateFrameTimesAndSend();

        var counts = FrameCounts(scope);
        Assert.Equal(values, counts.Select(c => c.Value!.Value));
        Assert.Equal(["fps", "fps_p50", "fps_p90", "fps_p95", "fps_p99", "fps_p100"], counts.Select(c => c.Taxonomy!.Kingdom));
        Assert.Equal(["average", "p50", "p90", "p95", "p99", "p100"], counts.Select(c => c.Taxonomy!.Class));
        // The phylum joins phase and user data with a dash, and the family carries the number of
        // frames behind the figures as text.
        Assert.All(counts, c => Assert.Equal(("InGame-lvl", frames.Length.ToString(), (string?)null, scope.Service.SessionId),
            (c.Taxonomy!.Phylum, c.Taxonomy.Family, c.Taxonomy.Genus, c.Attribute)));
        // The key survives a report with its buckets and maximum reset, which is why a later
        // report has to skip keys without frames.
        var data = scope.Service.TotalFrameTimes.Single().Value;
        Assert.Equal((0, 0f), (data.Buckets.Sum(b => b), data.MaxFrameTime));
    }

    [Fact]
    public void Report_SkipsEmptyKeys_AndSendsTheOthersInKeyOrder()
    {
        using var scope = Started();
        scope.Service.DoTrackFrameTime(GamePhase.InPvPLoop, 10);
        scope.Service.DoTrackFrameTime(GamePhase.InGame, "b", 10);
        scope.Service.DoTrackFrameTime(GamePhase.InGame, "a", 10);
        scope.Service.CalculateFrameTimesAndSend();
        // Every reported key yields six counts with the same phylum; Distinct folds them into one
        // and keeps the order of first appearance. Sending order is by key, not by the order of
        // tracking.
        Assert.Equal(["InGame-a", "InGame-b", "InPvPLoop"], FrameCounts(scope).Select(c => c.Taxonomy!.Phylum).Distinct());
        // Remembers how many counts the first report sent, so that the second can be checked
        // alone. InGame-a gets no new frame and must be missing from it.
        var first = FrameCounts(scope).Count;
        scope.Service.DoTrackFrameTime(GamePhase.InGame, "b", 12);
        scope.Service.DoTrackFrameTime(GamePhase.InPvPLoop, 12);

        scope.Service.CalculateFrameTimesAndSend();

        Assert.Equal(["InGame-b", "InPvPLoop"], FrameCounts(scope).Skip(first).Select(c => c.Taxonomy!.Phylum).Distinct());
    }

    [Fact]
    public void WideHistogram_SumsIn64Bits()
    {
        using var scope = Started(b => b.MaxFrameTimeStored = 1000);
        scope.Service.DoTrackFrameTime(GamePhase.InGame, 999);
        var data = scope.Service.TotalFrameTimes.Single().Value;
        // Fills buckets 900 to 999, replacing the single frame above. The weighted sum is 65535 *
        // 94950 = 6222548250, beyond any 32-bit integer, and the mean of 949.5 is reported cut
        // down to 949.
        Array.Fill(data.Buckets, ushort.MaxValue, 900, 100);

        scope.Service.CalculateFrameTimesAndSend();

        Assert.Equal(949, FrameCounts(scope)[0].Value);
    }

    [Fact]
    public void Reports_BackOff_60ThenAfter120Seconds()
    {
        using var scope = Started();
        var reports = new List<TimeSpan>();
        // One frame per second; a report shows up as a rise in the number of counts during the
        // tracking call.
        for (var second = 1; second <= 200; second++)
        {
            scope.Advance(TimeSpan.FromSeconds(1));
            var before = FrameCounts(scope).Count;
            scope.Service.DoTrackFrameTime(GamePhase.InGame, 20);
            if (FrameCounts(scope).Count > before) reports.Add(scope.Now - AnalyticsScope.Start);
        }

        // The wait doubles after the first report: 60 seconds, then 120 more, which makes 180
        // since the start.
        Assert.Equal([TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(180)], reports);
    }

    /// <summary>
    /// Frames of 70 ms bring the first report forward to 15 seconds, against the 60 seconds seen
    /// above with 20 ms frames.
    /// </summary>
    [Fact]
    public void SlowFrames_ReportAfter15Seconds()
    {
        using var scope = Started();
        scope.Advance(TimeSpan.FromSeconds(14));
        scope.Service.DoTrackFrameTime(GamePhase.InGame, 70);
        Assert.Empty(FrameCounts(scope));

        scope.Advance(TimeSpan.FromSeconds(1));
        scope.Service.DoTrackFrameTime(GamePhase.InGame, 70);

        Assert.Equal(6, FrameCounts(scope).Count);
    }

    [Fact]
    public void Refusals_AndSwitchedOff_RecordNothing()
    {
        using var scope = Started();
        var hooked = 0;
        scope.Hooks.TrackFrameTime += (_, _) => hooked++;

        Assert.False(scope.Service.DoTrackFrameTime(GamePhase.InGame, -1));
        Assert.False(scope.Service.DoTrackFrameTime(GamePhase.InGame, double.NaN));
        // NaN fails the same check as -1 and gets the same message.
        Assert.Equal(2, scope.Log.PreconditionFailures.Count(m => m.Contains("Passed frame time is negative.")));

        // A stored maximum of 0 switches the feature off: the call still answers true, but neither
        // records the frame nor raises the hook.
        using var off = Started(b => b.MaxFrameTimeStored = 0);
        off.Hooks.TrackFrameTime += (_, _) => hooked++;
        Assert.True(off.Service.DoTrackFrameTime(GamePhase.InGame, 16));
        Assert.Empty(off.Service.TotalFrameTimes);
        Assert.Equal(0, hooked);
    }

    [Fact]
    public void SampledOut_RecordsNothing_ButRaisesTheHook()
    {
        using var scope = Started();
        var hooked = new List<(GamePhase, string?, double)>();
        scope.Hooks.TrackFrameTime += (_, e) => hooked.Add((e.GamePhase, e.UserData, e.FrameTimeInMs));
        scope.Sampler.TrackFrameTime += (_, e) => e.Tracked = false;

        // Being sampled out is not a refusal, so the answer stays true and the hook still sees the
        // frame.
        Assert.True(scope.Service.DoTrackFrameTime(GamePhase.InGame, "x", 16));

        Assert.Empty(scope.Service.TotalFrameTimes);
        Assert.Equal([(GamePhase.InGame, "x", 16.0)], hooked);
    }

    [Fact]
    public void BeforeStart_IsRefused()
    {
        using var scope = new AnalyticsScope();

        Assert.False(scope.Service.DoTrackFrameTime(GamePhase.InGame, 16));
        Assert.Contains("DoTrackFrameTime() has been called before OnAppStarted().", scope.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Facade_GetsOneBatchOfSixMetrics()
    {
        var facade = new RecordingFacade();
        using var scope = Started(b => b.LogServiceFacade = facade);
        scope.Service.DoTrackFrameTime(GamePhase.InGame, 16.5);

        scope.Service.CalculateFrameTimesAndSend();

        // With a facade configured the metrics go there instead of being sent as counts, wrapped
        // in one batch.
        Assert.Empty(FrameCounts(scope));
        Assert.Equal(["StartBatch", "fps_average", "fps_p50", "fps_p90", "fps_p95", "fps_p99", "fps_p100", "EndBatch"], facade.Calls);
    }

    private static AnalyticsScope Started(Action<AnalyticsSettings.Builder>? configure = null)
    {
        var scope = new AnalyticsScope(configure);
        scope.Service.OnAppStarted();
        return scope;
    }

    /// <summary>
    /// The "performance" counter also carries load times, so the kingdom prefix picks out the frame
    /// metrics.
    /// </summary>
    private static IReadOnlyList<AnalyticsScope.Count> FrameCounts(AnalyticsScope scope) =>
        scope.Counts("performance").Where(c => c.Taxonomy!.Kingdom!.StartsWith("fps", StringComparison.Ordinal)).ToArray();
}
