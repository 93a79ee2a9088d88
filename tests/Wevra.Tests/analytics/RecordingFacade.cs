/*
 * Stands in for an analytics log service and turns each call into list entries that a test reads
 * afterwards. Values are copied out of the builder during the call, so a caller that reuses the
 * builder later does not alter what was recorded.
 */
using Wevra.Metrics.Analytics.Adapters;

namespace Wevra.Tests.Analytics;

/// <summary>An analytics log-service facade that keeps, in order, every call and the values its builders held then.</summary>
internal sealed class RecordingFacade : LogServiceBase
{
    public List<string> Calls { get; } = new();

    public List<(string? Category, double Value, string? Phase, int Samples)> Performance { get; } = new();

    public List<(string? Category, double LoadTime)> LoadTimes { get; } = new();

    public List<(string? CrashInfo, double SessionDuration)> Crashes { get; } = new();

    public override void LogPerformance(LogPerformanceBuilder builder)
    {
        // The category joins the batch markers in Calls, so a test can see whether a metric fell
        // between StartBatch and EndBatch.
        Calls.Add(builder.Category!);
        Performance.Add((builder.Category, builder.FrameTime, builder.GamePhase, builder.NumberOfSamples));
    }

    public override void LogLoadTime(LogLoadTimeBuilder builder) => LoadTimes.Add((builder.Category, builder.LoadTime));

    public override void LogCrash(LogCrashBuilder builder) => Crashes.Add((builder.CrashInfo, builder.SessionDuration));

    public override void StartBatch() => Calls.Add("StartBatch");

    public override void EndBatch() => Calls.Add("EndBatch");
}
