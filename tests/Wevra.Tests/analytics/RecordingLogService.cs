/*
 * Answers each log call with an already completed success, so the code under test never waits, and
 * keeps only performance metrics, single ones apart from batched ones. The overrides raise no
 * begin events; a test fires those itself through BeginSingle and BeginBatch.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Log;

namespace Wevra.Tests.Analytics;

/// <summary>A log service that keeps what it was sent (batches copied at the call) and raises begin events on demand.</summary>
public sealed class RecordingLogService : LogServiceBase
{
    public List<IPerformanceMetric> Singles { get; } = new();

    public List<List<IPerformanceMetric>> Batches { get; } = new();

    public override Task<Result> Log(string level, Dictionary<string, string?> entry) => Task.FromResult(Result.Success());

    public override Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers) =>
        Task.FromResult(new LogBatchResult(entries.Select(_ => Result.Success()).ToList()));

    public override Task<Result> LogPerformance(IPerformanceMetric metric)
    {
        Singles.Add(metric);
        return Task.FromResult(Result.Success());
    }

    public override Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics)
    {
        // The sequence is enumerated once into a list of its own, so the record survives a caller
        // that clears its buffer after sending, and the result holds one success per metric.
        var batch = metrics.ToList();
        Batches.Add(batch);
        return Task.FromResult(new LogBatchResult(batch.Select(_ => Result.Success()).ToList()));
    }

    public void BeginSingle(LogEventArgs<Result> e) => RaiseBeginLog(this, e);

    public void BeginBatch(LogEventArgs<LogBatchResult> e) => RaiseBeginLogBatch(this, e);

    protected override void Dispose(bool disposing)
    {
    }
}
