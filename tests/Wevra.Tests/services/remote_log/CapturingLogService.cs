/*
 * Records what code under test sends through the batch overload of Log, so that a test can read it
 * back from Batches or, flattened in arrival order, from Entries. The single-entry Log and both
 * LogPerformance overloads answer success and record nothing.
 */
using Wevra.Core.Util;
using Wevra.Wdk.Services.Log;

namespace Wevra.Tests.Services.RemoteLog;

/// <summary>A log service that keeps every batch of entries it is given, with a copy of its modifiers.</summary>
public sealed class CapturingLogService : LogServiceBase
{
    private readonly List<(List<LogEntry> Entries, Dictionary<string, string>? Modifiers)> _batches = new();

    public IReadOnlyList<(List<LogEntry> Entries, Dictionary<string, string>? Modifiers)> Batches
    {
        // Copied under the lock, so a test can go through the snapshot while another thread is
        // still logging.
        get { lock (_batches) return _batches.ToArray(); }
    }

    public List<LogEntry> Entries => Batches.SelectMany(b => b.Entries).ToList();

    public override Task<Result> Log(string level, Dictionary<string, string?> entry) => Task.FromResult(Result.Success());

    public override Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers)
    {
        // Enumerated once: the stored batch and the results below then match in count even for a
        // lazy sequence.
        var list = entries.ToList();
        lock (_batches) _batches.Add((list, batchModifiers is null ? null : new Dictionary<string, string>(batchModifiers)));
        return Task.FromResult(new LogBatchResult(list.Select(_ => Result.Success()).ToList()));
    }

    public override Task<Result> LogPerformance(IPerformanceMetric metric) => Task.FromResult(Result.Success());

    public override Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics) =>
        Task.FromResult(new LogBatchResult(metrics.Select(_ => Result.Success()).ToList()));

    protected override void Dispose(bool disposing)
    {
    }
}
