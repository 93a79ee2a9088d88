using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Metrics.Analytics;
using Wevra.Tests.Core.Platform;
using Wevra.Tests.Services.Common;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Analytics;

/// <summary>
/// The analytics component over a recording track service and in-memory preferences, with scripted device facts,
/// captured logs and three held clocks (the kit's, the shared state's and the telemetry's elapsed time), moved
/// together by <see cref="Advance"/>. Use only in the process-state collection.
/// </summary>
internal sealed class AnalyticsScope : IDisposable
{
    public static readonly DateTime Start = new(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);

    public AnalyticsScope(Action<AnalyticsSettings.Builder>? configure = null, CountingPreferences? preferences = null)
    {
        DeviceInfo.Reset();
        DeviceInfo.InitializeWithCustomImplementation(Device);
        Log = new CapturedLog();
        Now = Start;
        TimeUtil.OverrideDateTimeUtc = Now;
        Preferences = preferences ?? new CountingPreferences();
        var builder = new AnalyticsSettings.Builder("app-9", "1.4.0");
        configure?.Invoke(builder);
        Settings = builder.Build()!;
        Shared = new SharedState(Settings, Track, Preferences) { UtcNowFunction = () => Now };
        Hooks = new AnalyticsHooks();
        Sampler = new AnalyticsSampler(Settings.TrackNonCritical);
        Telemetry = new AnalyticsTelemetry(Shared, Hooks) { ElapsedTimeFunction = () => Elapsed };
        Service = new AnalyticsService(Shared, Hooks, Sampler, Telemetry, new NoClient());
    }

    public CapturedLog Log { get; }

    public ScriptedDeviceInfo Device { get; } = new();

    public RecordingTrackService Track { get; } = new();

    public CountingPreferences Preferences { get; }

    public AnalyticsSettings Settings { get; }

    public SharedState Shared { get; }

    public AnalyticsHooks Hooks { get; }

    public AnalyticsSampler Sampler { get; }

    public AnalyticsTelemetry Telemetry { get; }

    public AnalyticsService Service { get; }

    public DateTime Now { get; private set; }

    public TimeSpan Elapsed { get; private set; }

    public void Advance(TimeSpan span)
    {
        Now += span;
        Elapsed += span;
        TimeUtil.OverrideDateTimeUtc = Now;
    }

    /// <summary>Moves only the wall clocks, as when the device slept and the monotonic clock did not run.</summary>
    public void AdvanceWallClock(TimeSpan span)
    {
        Now += span;
        TimeUtil.OverrideDateTimeUtc = Now;
    }

    public string Key(string subKey) => "Wevra_Metrics_Analytics_" + subKey + "_app-9";

    public static long Timestamp(DateTime time) => TimeUtil.DateTimeToTimestamp(time);

    /// <summary>Every count sent under that counter, as (taxonomy, value, attribute, override time).</summary>
    public IReadOnlyList<Count> Counts(string counter) =>
        Track.CallsNamed("LogCount").Where(c => (string)c.Args[0]! == counter)
            .Select(c => new Count((Taxonomy?)c.Args[2], (long?)c.Args[1], (string?)c.Args[3], (DateTime?)c.Args[6]))
            .ToArray();

    public void Dispose()
    {
        Log.Dispose();
        DeviceInfo.Reset();
        TimeUtil.OverrideDateTimeUtc = null;
    }

    public sealed record Count(Taxonomy? Taxonomy, long? Value, string? Attribute, DateTime? OverrideTime);

    private sealed class NoClient : StubServiceClient
    {
        public override bool HasUserAuth => false;
    }
}

/// <summary>In-memory preferences that count their saves and their 64-bit writes per key.</summary>
internal sealed class CountingPreferences : Wevra.Core.Util.InMemoryPreferences
{
    private readonly Dictionary<string, int> _longWrites = new();

    public int Saves { get; private set; }

    public int LongWrites(string key) => _longWrites.GetValueOrDefault(key);

    public override void SetLong(string key, long val)
    {
        _longWrites[key] = LongWrites(key) + 1;
        base.SetLong(key, val);
    }

    public override void Save()
    {
        Saves++;
        base.Save();
    }
}
