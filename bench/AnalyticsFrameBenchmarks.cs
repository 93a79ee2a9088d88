using BenchmarkDotNet.Attributes;
using Wevra.Core.Util;
using Wevra.Metrics.Analytics;
using Wevra.Wdk.Services.Track;

namespace Bench;

/// <summary>
/// The per-frame cost of analytics on a frame that neither reports nor autosaves: one frame time into its histogram
/// (sampler question, sorted-map lookup, bucket, mean, report check, hook, internal heartbeat) and the heartbeat the
/// dispatcher pumps each frame. Figures are per frame, against a budget of 16.7 ms. No library does this work; the
/// floor is the least it needs: one sorted-map lookup by phase and user data, one 16-bit increment, a running mean and
/// one clock read, without checks, sampler, hook, session record or telemetry.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsFrameBenchmarks
{
    private const int Frames = 1000;

    private readonly SortedDictionary<(int, string), ushort[]> _floor = new();
    private AnalyticsPackage? _package;
    private AnalyticsServiceBase? _service;
    private double _sum;
    private int _count;
    private DateTime _last;

    [GlobalSetup]
    public void Setup()
    {
        var builder = new AnalyticsSettings.Builder("bench", "1.0")
        {
            // Long periods, so that no frame of the run reports, autosaves or ticks the telemetry.
            SendFpsToBackendForHighFrameRatesTimeSpan = TimeSpan.FromDays(1),
            SendFpsToBackendForLowFrameRatesTimeSpan = TimeSpan.FromDays(1),
            AutoSaveEndSessionAfterTimeSpan = TimeSpan.FromDays(1),
            TelemetryHeartBeatPeriod = TimeSpan.FromDays(1),
        };
        var client = new TrackBenchClient();
        var hooks = new TrackHooks();
        var provider = new TrackAppLoadIdProvider(new InMemoryPreferences(), client, hooks, "1.0", false);
        var track = new TrackServiceJson(client, provider, hooks, null);
        _package = new AnalyticsPackage(builder.Build(), new BenchTrackPackage(track), new InMemoryPreferences(), new BenchServicesCommon(client));
        _service = _package.AnalyticsService!;
        if (!_service.OnAppStarted()) throw new InvalidOperationException("analytics did not start");
        if (!_service.DoTrackFrameTime(GamePhase.InGame, "level", 16.6)) throw new InvalidOperationException("frame refused");
        _floor[(0, "level")] = new ushort[250];
        _last = DateTime.UtcNow;
    }

    [GlobalCleanup]
    public void Cleanup() => _package?.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int Floor_LookupIncrementAndClock()
    {
        var reports = 0;
        for (var i = 0; i < Frames; i++)
        {
            var buckets = _floor[(0, "level")];
            var frame = 16.6 + (i & 7);
            var bucket = (int)Math.Ceiling(frame);
            if (buckets[bucket] == ushort.MaxValue) Array.Clear(buckets);
            buckets[bucket]++;
            _sum += frame;
            _count++;
            if (_sum / _count > 1e9 || DateTime.UtcNow - _last < TimeSpan.Zero) reports++;
        }

        return reports;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DoTrackFrameTime()
    {
        var done = 0;
        for (var i = 0; i < Frames; i++)
        {
            if (_service!.DoTrackFrameTime(GamePhase.InGame, "level", 16.6 + (i & 7))) done++;
        }

        return done;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int OnHeartBeat()
    {
        var done = 0;
        for (var i = 0; i < Frames; i++)
        {
            if (_service!.OnHeartBeat()) done++;
        }

        return done;
    }
}
