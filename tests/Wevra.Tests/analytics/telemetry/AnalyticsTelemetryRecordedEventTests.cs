/*
 * Exercises the timing half of the analytics telemetry: durations, passed in directly or measured
 * between begin and end, are sorted into logarithmic buckets, from which a report derives an
 * average and five percentiles per event name. The tests move a scope's clock by hand and read the
 * hook events in Recorded, the "event" counts and the log. A sample that arrives once the interval
 * has passed is counted and then sets off the report, which ReportSamples relies on by advancing
 * 60 seconds before its last sample. Heartbeats are called explicitly to discard events left open
 * too long.
 */
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Logging;

namespace Wevra.Tests.Analytics;

[Collection(ProcessStateCollection.Name)]
public class AnalyticsTelemetryRecordedEventTests
{
    /// <summary>
    /// The bucket is the logarithm rounded down: for 10 ms, ln 10 / ln 1.5 is about 5.68, so bucket
    /// 5. The edge between 26 and 27 is 1.5 to the power 27, about 56815. Without the clamp, 0.3
    /// would give a negative index.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0)]
    [InlineData(1, 0)]
    [InlineData(1.49, 0)]
    [InlineData(1.5, 1)]
    [InlineData(10, 5)]
    [InlineData(56800, 26)]
    [InlineData(56900, 27)]
    [InlineData(70000, 27)]
    public void Bucket_IsTheLogarithmInBase1Point5_OfTheClampedDuration(double milliseconds, int bucket)
    {
        using var t = new TelemetryScope();
        Assert.Equal(28, t.Telemetry.RecordedEventBucketSize);
        Assert.Equal(bucket, t.Telemetry.RecordedEventBucket(milliseconds));
    }

    /// <summary>
    /// Such a base cannot form buckets: the logarithm of 1 is zero, which would be a divisor, and
    /// smaller bases give no rising scale. The size of 28 and bucket 1 for 1.5 ms show that 1.5
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(0.0)]
    public void APowerBaseOfOneOrLess_IsReplacedByTheDefault_WithAWarning(double powerBase)
    {
        using var t = new TelemetryScope(b => b.RecordedEventTimePowerBase = powerBase);
        Assert.Equal(28, t.Telemetry.RecordedEventBucketSize);
        Assert.Equal(1, t.Telemetry.RecordedEventBucket(1.5));
        Assert.Single(t.Scope.Log.At(LogLevel.Warn), l => l.Message.Contains("RecordedEventTimePowerBase"));
    }

    /// <summary>
    /// Uncapped, this base would need about eleven million buckets to reach 60000 ms. Long
    /// durations share the last bucket instead, and their mean still comes out exact when they are
    /// equal.
    /// </summary>
    [Fact]
    public void APowerBaseJustAboveOne_IsCappedAt256Buckets()
    {
        using var t = new TelemetryScope(b => b.RecordedEventTimePowerBase = 1.000001);
        Assert.Equal(256, t.Telemetry.RecordedEventBucketSize);
        Assert.Equal(255, t.Telemetry.RecordedEventBucket(60000));
        t.ReportSamples("e", 60000, 60000);
        Assert.Equal(60000, t.EventStatistics()["p50"]);
    }

    /// <summary>
    /// Columns are the samples, the average, then p50 to p100. Nine of ten samples at 10 are
    /// exactly 90 percent, yet p90 is 1000: a percentile takes the first bucket whose running count
    /// goes beyond its share. In the third row the average of 2.5 is sent as 2. The last row shows
    /// that clamping picks the bucket but leaves the summed duration alone.
    /// </summary>
    public static TheoryData<double[], long, long, long, long, long, long> Statistics => new()
    {
        { new[] { 100.0 }, 100, 100, 100, 100, 100, 100 },
        { Enumerable.Repeat(10.0, 9).Append(1000).ToArray(), 109, 10, 1000, 1000, 1000, 1000 },
        { new[] { 2.0, 2.0, 3.0, 3.0 }, 2, 3, 3, 3, 3, 3 },
        { new[] { 70000.0 }, 70000, 70000, 70000, 70000, 70000, 70000 },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void Report_SendsTheAverageAndEachPercentile_AsTheMeanOfItsBucket(double[] samples, long average, long p50, long p90,
        long p95, long p99, long p100)
    {
        using var t = new TelemetryScope();
        t.ReportSamples("load", samples);

        var counts = t.Scope.Counts("event");
        Assert.Equal(new[] { "average", "p50", "p90", "p95", "p99", "p100" }, counts.Select(c => c.Taxonomy!.Class));
        Assert.Equal(new long?[] { average, p50, p90, p95, p99, p100 }, counts.Select(c => c.Value));
        Assert.All(counts, c => Assert.Equal(("load", "InGame", samples.Length.ToString(), (string?)null),
            (c.Taxonomy!.Kingdom, c.Taxonomy.Phylum, c.Taxonomy.Family, c.Taxonomy.Genus)));
    }

    /// <summary>
    /// Counts are 16 bits wide and would overflow at 65535. Halving gives 32767, plus the new
    /// sample 32768; the total goes from 1000 to 500 and then 502. The other buckets are halved
    /// too, to keep their weight against the full one: count 3 becomes 1 by integer division, total
    /// 9 becomes 4.5.
    /// </summary>
    [Fact]
    public void AFullBucket_HalvesEveryCountAndTotal_BeforeCounting()
    {
        var samples = new RecordedEventSamples(4);
        samples.Buckets[1] = ushort.MaxValue;
        samples.TotalPerBucket[1] = 1000;
        samples.Buckets[2] = 3;
        samples.TotalPerBucket[2] = 9;

        samples.Add(1, 2);

        Assert.Equal(new ushort[] { 0, 32768, 1, 0 }, samples.Buckets);
        Assert.Equal(new[] { 0f, 502f, 4.5f, 0f }, samples.TotalPerBucket);
    }

    /// <summary>
    /// Each report adds six rows. The first comes after 60 seconds, the next only after 120, so the
    /// sample at 119 is just counted. BeginProcessing sets the interval back to 60 seconds.
    /// </summary>
    [Fact]
    public void Reports_ComeAtGrowingIntervals_UntilProcessingBeginsAgain()
    {
        using var t = new TelemetryScope();
        t.ReportSamples("e", 5, 5);
        Assert.Equal(6, t.Scope.Counts("event").Count);

        t.Scope.Advance(TimeSpan.FromSeconds(119));
        t.Telemetry.OnRecordedEvent("e", TimeSpan.FromMilliseconds(5));
        Assert.Equal(6, t.Scope.Counts("event").Count);
        t.Scope.Advance(TimeSpan.FromSeconds(1));
        t.Telemetry.OnRecordedEvent("e", TimeSpan.FromMilliseconds(5));
        Assert.Equal(12, t.Scope.Counts("event").Count);
        Assert.Equal("2", t.Scope.Counts("event")[^1].Taxonomy!.Family);

        t.Telemetry.BeginProcessing();
        t.Scope.Advance(TimeSpan.FromSeconds(60));
        t.Telemetry.OnRecordedEvent("e", TimeSpan.FromMilliseconds(5));
        Assert.Equal(18, t.Scope.Counts("event").Count);
    }

    /// <summary>
    /// The limit guards only the statistics: the event "c" still returns true and still reaches the
    /// hook, so three events are recorded while two keys are reported.
    /// </summary>
    [Fact]
    public void BeyondTheKeyLimit_OnlyTheNewKeyIsRefused_AndReportsGoOn()
    {
        using var t = new TelemetryScope(b => b.TelemetryRecordEventLimit = 2);
        t.Telemetry.OnRecordedEvent("a", TimeSpan.FromMilliseconds(10));
        t.Telemetry.OnRecordedEvent("b", TimeSpan.FromMilliseconds(10));
        Assert.True(t.Telemetry.OnRecordedEvent("c", TimeSpan.FromMilliseconds(10)));
        Assert.Contains(t.Scope.Log.PreconditionFailures, m => m.Contains("The TelemetryRecordEventLimit of 2 has been reached"));
        Assert.Equal(3, t.Recorded.Count);

        t.ReportSamples("a", 10);

        Assert.Equal(new[] { "a", "b" }, t.Scope.Counts("event").Select(c => c.Taxonomy!.Kingdom).Distinct());
        Assert.Equal("2", t.Scope.Counts("event")[0].Taxonomy!.Family);
    }

    /// <summary>
    /// The duration is 20 + 60 = 80 seconds, leaving out the ten minutes paused. The heartbeat
    /// after resuming shows the difference between the two kinds: the code flow's age includes the
    /// pause, so it goes missing, while the event has aged only 20 seconds and stays open.
    /// </summary>
    [Fact]
    public void BeginAndEnd_ReportTheDuration_WithoutTheTimeInTheBackground()
    {
        using var t = new TelemetryScope();
        Assert.True(t.Telemetry.BeginRecordedEvent("login", "eu", out var eventId));
        Assert.True(t.Telemetry.BeginCodeFlow("login", null, out _));
        t.Scope.Advance(TimeSpan.FromSeconds(20));
        t.Telemetry.OnAppPaused();
        t.Scope.Advance(TimeSpan.FromMinutes(10));
        t.Telemetry.OnAppResumed();
        t.Telemetry.OnHeartBeat();
        t.Scope.Advance(TimeSpan.FromMinutes(1));

        Assert.True(t.Telemetry.EndRecordedEvent(eventId));

        Assert.Equal(CodeFlowState.Missing, Assert.Single(t.Flows).State);
        var recorded = Assert.Single(t.Recorded);
        Assert.Equal((TimeSpan.FromSeconds(80), "login", "eu", false), (recorded.Duration, recorded.EventName, recorded.EventUserData, recorded.Discarded));
    }

    /// <summary>
    /// The pause had already run for a minute when the event began. Subtracting all 90 seconds of
    /// it from the 35 that passed would give a negative duration; only the 30 shared seconds may
    /// go.
    /// </summary>
    [Fact]
    public void AnEventBegunWhilePaused_CountsOnlyItsOwnTimeInTheBackground()
    {
        using var t = new TelemetryScope();
        t.Telemetry.OnAppPaused();
        t.Scope.Advance(TimeSpan.FromMinutes(1));
        t.Telemetry.BeginRecordedEvent("late", out var eventId);
        t.Scope.Advance(TimeSpan.FromSeconds(30));
        t.Telemetry.OnAppResumed();
        t.Scope.Advance(TimeSpan.FromSeconds(5));

        t.Telemetry.EndRecordedEvent(eventId);

        Assert.Equal(TimeSpan.FromSeconds(5), Assert.Single(t.Recorded).Duration);
    }

    /// <summary>
    /// The old event is exactly 300 seconds old, which is enough, and the young one 240. A
    /// discarded event reaches its hook but not the statistics, since its duration means nothing.
    /// </summary>
    [Fact]
    public void TheTick_DiscardsAnEventOpenForFiveMinutes_AndStopsAtTheFirstYoungOne()
    {
        using var t = new TelemetryScope();
        t.Telemetry.BeginRecordedEvent("old", out _);
        t.Scope.Advance(TimeSpan.FromMinutes(1));
        t.Telemetry.BeginRecordedEvent("young", out var young);
        t.Scope.Advance(TimeSpan.FromMinutes(4));

        t.Telemetry.OnHeartBeat();

        var discarded = Assert.Single(t.Recorded);
        Assert.Equal(("old", true), (discarded.EventName, discarded.Discarded));
        t.Scope.Log.Single(LogLevel.Warn, "Recorded event 'old' was begun but not ended after 300 seconds. Presumed leaking. Discarding.");
        Assert.Empty(t.Scope.Counts("event"));
        Assert.True(t.Telemetry.EndRecordedEvent(young));
    }

    /// <summary>
    /// The second heartbeat runs with the event half a second short of five minutes. At the third
    /// the event is overdue, but only 0.6 seconds have passed since that tick, so it is skipped; at
    /// one full second the tick runs and discards.
    /// </summary>
    [Fact]
    public void TheTick_RunsAtMostOncePerHeartBeatPeriod()
    {
        using var t = new TelemetryScope();
        t.Telemetry.OnHeartBeat();
        t.Telemetry.BeginRecordedEvent("e", out _);
        t.Scope.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromMilliseconds(500));
        t.Telemetry.OnHeartBeat();
        t.Scope.Advance(TimeSpan.FromMilliseconds(600));
        t.Telemetry.OnHeartBeat();
        Assert.Empty(t.Recorded);
        t.Scope.Advance(TimeSpan.FromMilliseconds(400));
        t.Telemetry.OnHeartBeat();
        Assert.Single(t.Recorded);
    }

    /// <summary>
    /// A refused begin hands out id 0, which marks no event.
    /// </summary>
    [Fact]
    public void Operations_AreRefusedBeforeTheStart_AfterDisposal_AndForUnknownIds()
    {
        using var t = new TelemetryScope();
        Assert.False(t.Telemetry.BeginRecordedEvent("", out var none));
        Assert.Equal(0u, none.Id);
        Assert.False(t.Telemetry.EndRecordedEvent(new RecordedEventId(99)));
        Assert.Contains(t.Scope.Log.PreconditionFailures, m => m.Contains("Analytics Telemetry: EndRecordedEvent('unknown')"));
        Assert.False(t.Telemetry.OnRecordedEvent(null, TimeSpan.FromSeconds(1)));
        t.Scope.Log.Single(LogLevel.Error, "OnRecordedEvent() failed");

        t.Scope.Shared.HasStarted = false;
        Assert.False(t.Telemetry.IsActive);
        Assert.False(t.Telemetry.BeginRecordedEvent("e", out _));
        t.Scope.Log.Single(LogLevel.Error, "BeginRecordedEvent() has been called before OnAppStarted().");

        // Started again, so that the next refusal comes from the disposal and not from the missing
        // start.
        t.Scope.Shared.HasStarted = true;
        t.Telemetry.Dispose();
        Assert.False(t.Telemetry.BeginRecordedEvent("e", out _));
        Assert.Contains(t.Scope.Log.PreconditionFailures, m => m.Contains("AnalyticsTelemetry was already disposed when calling BeginRecordedEvent()"));
    }

    /// <summary>
    /// The same setting also limits how many events are open at once; ending one frees its place.
    /// </summary>
    [Fact]
    public void OpenEvents_AreLimited()
    {
        using var t = new TelemetryScope(b => b.TelemetryRecordEventLimit = 1);
        Assert.True(t.Telemetry.BeginRecordedEvent("a", out var first));
        Assert.False(t.Telemetry.BeginRecordedEvent("b", out _));
        Assert.True(t.Telemetry.EndRecordedEvent(first));
        Assert.True(t.Telemetry.BeginRecordedEvent("b", out _));
    }

    /// <summary>
    /// Zero is kept free because it is the id of a refused begin, so after the largest uint the
    /// count goes on at 1.
    /// </summary>
    [Fact]
    public void Ids_CountFromOne_AndSkipZeroWhenTheyWrap()
    {
        var counter = RecordedEventId.FirstValidId;
        Assert.Equal(new uint[] { 1, 2, 3 }, new[] { AnalyticsTelemetry.NextId(ref counter), AnalyticsTelemetry.NextId(ref counter), AnalyticsTelemetry.NextId(ref counter) });
        counter = uint.MaxValue;
        Assert.Equal(uint.MaxValue, AnalyticsTelemetry.NextId(ref counter));
        Assert.Equal(1u, AnalyticsTelemetry.NextId(ref counter));
    }
}
