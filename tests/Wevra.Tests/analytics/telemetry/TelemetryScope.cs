using Wevra.Metrics.Analytics;
using Wevra.Metrics.Analytics.Adapters.Implementations;

namespace Wevra.Tests.Analytics;

/// <summary>An analytics scope whose shared state has started and whose telemetry has begun processing.</summary>
internal sealed class TelemetryScope : IDisposable
{
    public TelemetryScope(Action<AnalyticsSettings.Builder>? configure = null, bool facade = false)
    {
        LogService = new RecordingLogService();
        Scope = new AnalyticsScope(b =>
        {
            if (facade) b.LogServiceFacade = new WdkLogServiceAdapter(LogService, 500);
            configure?.Invoke(b);
        });
        Scope.Shared.HasStarted = true;
        Telemetry.BeginProcessing();
        Hooks.RecordedEvent += (_, e) => Recorded.Add(e);
        Hooks.DiscardedRecordedEvent += (_, e) => Recorded.Add(e);
        Hooks.CodeFlow += (_, e) => Flows.Add(e);
        Hooks.MissingCodeFlow += (_, e) => Flows.Add(e);
    }

    public AnalyticsScope Scope { get; }

    public RecordingLogService LogService { get; }

    public AnalyticsTelemetry Telemetry => Scope.Telemetry;

    public AnalyticsHooks Hooks => Scope.Hooks;

    public List<RecordedEventArgs> Recorded { get; } = new();

    public List<CodeFlowEventArgs> Flows { get; } = new();

    /// <summary>Reports every sample given, the last one arriving once the report interval has passed.</summary>
    public void ReportSamples(string name, params double[] milliseconds)
    {
        for (var i = 0; i < milliseconds.Length; i++)
        {
            if (i == milliseconds.Length - 1) Scope.Advance(TimeSpan.FromSeconds(60));
            Assert.True(Telemetry.OnRecordedEvent(name, TimeSpan.FromMilliseconds(milliseconds[i])));
        }
    }

    /// <summary>The value of each statistic of the "event" counts, by class.</summary>
    public Dictionary<string, long?> EventStatistics() =>
        Scope.Counts("event").ToDictionary(c => c.Taxonomy!.Class!, c => c.Value);

    public void Dispose() => Scope.Dispose();
}
