/*
 * Takes log entries and performance metrics from callers and hands them to the batchers. The
 * public methods hold gate, which the sending code also takes when answers come in, and run their
 * checks before accepting anything. A success result means the item was queued, not that it was
 * sent. Entries go through Queue, which also stores them in the ledger when there is one; metrics
 * go to their batcher alone.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

// Accepting entries and metrics: checks, the batchers, the disk ledger.
public partial class BatchedLogService
{
    public override Task<Result> Log(string level, Dictionary<string, string?> entry)
    {
        lock (gate)
        {
            var checks = new MultiPreconditions();
            checks.False(disposed, "disposed");
            checks.True(!string.IsNullOrEmpty(level), "!string.IsNullOrEmpty(level)");
            checks.NotNull(entry, "entry");
            // The checks do not stop at the first failure, so a null entry still gets this far and
            // its Count must not be read.
            if (entry is not null) checks.True(entry.Count > 0, "entry.Count > 0");
            if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, checks.ErrorMessage));
            Queue(new LogEntry(level, entry));
            return Task.FromResult(Result.Success());
        }
    }

    public override Task<LogBatchResult> Log(IEnumerable<LogEntry> entries, IDictionary<string, string>? batchModifiers)
    {
        lock (gate)
        {
            var checks = new MultiPreconditions();
            checks.False(disposed, "disposed");
            checks.NotNull(entries, "entries");
            if (!checks.IsSuccessful) return Task.FromResult(new LogBatchResult(checks.ErrorMessage, null, null));
            // Merged before the first entry is queued, so that a batch cut while these entries are
            // being added already finds the modifiers in the cache. They are merged even when the
            // sequence turns out empty.
            MergeBatchModifiersWithCache(batchModifiers);
            var results = new List<Result>();
            // Results keep the order of the input, one for each entry: [a, null, b] gives success,
            // error, success. The sequence is enumerated under gate, so a slow one holds up other
            // callers.
            foreach (var entry in entries)
            {
                if (entry is null)
                {
                    results.Add(Result.Error(null, "entry is null"));
                    continue;
                }

                Queue(entry);
                results.Add(Result.Success());
            }

            return Task.FromResult(new LogBatchResult(results));
        }
    }

    public override Task<Result> LogPerformance(IPerformanceMetric metric)
    {
        lock (gate)
        {
            var checks = new MultiPreconditions();
            checks.False(disposed, "disposed");
            checks.NotNull(metric, "metric");
            if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, checks.ErrorMessage));
            // Metrics are not given to the ledger, unlike entries.
            performanceBatcher!.Add(metric);
            return Task.FromResult(Result.Success());
        }
    }

    public override Task<LogBatchResult> LogPerformance(IEnumerable<IPerformanceMetric> metrics)
    {
        lock (gate)
        {
            var checks = new MultiPreconditions();
            checks.False(disposed, "disposed");
            checks.NotNull(metrics, "metrics");
            if (!checks.IsSuccessful) return Task.FromResult(new LogBatchResult(checks.ErrorMessage, null, null));
            var results = new List<Result>();
            foreach (var metric in metrics)
            {
                // A null metric fails alone and keeps its place in the results; the others are
                // still queued.
                if (metric is null)
                {
                    results.Add(Result.Error(null, "metric is null"));
                    continue;
                }

                performanceBatcher!.Add(metric);
                results.Add(Result.Success());
            }

            return Task.FromResult(new LogBatchResult(results));
        }
    }

    /// <summary>
    /// Callers hold gate. OnBatchJudged also comes through here to queue again the entries no
    /// answer judged, which stores them anew. Without a ledger the entry is only in the batcher.
    /// </summary>
    private void Queue(LogEntry entry)
    {
        logBatcher!.Add(entry);
        ledger?.Store(entry);
    }
}
