using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

// Sending a cut batch through the plain service and answering the batcher.
public partial class BatchedLogService
{
    private void RunLogJobs(IEnumerable<LogEntry> jobs, Action<bool> callback)
    {
        var entries = jobs.ToList();
        var (fileId, generation) = ledger?.BeginBatch() ?? (0, 0L);
        service!.Log(entries, cachedBatchModifiers).Callback(t => LogBatchCallback(t, entries, callback, fileId, generation));
        // The modifiers travel with exactly this batch; the dictionary handed over is never changed afterwards.
        ClearCachedModifiers();
    }

    /// <summary>
    /// A delivered batch finishes its entries, except those the server refused one by one, which go once to the side
    /// file for the next start. Any other outcome (a failed result, a faulted or cancelled send) is a counted retry:
    /// re-queued entries are stored again before the batch's file ends, given-up ones go to the side file.
    /// </summary>
    private void LogBatchCallback(Task<LogBatchResult> task, List<LogEntry> entries, Action<bool> callback, int fileId, long generation)
    {
        lock (gate)
        {
            var delivered = task.Status == TaskStatus.RanToCompletion && task.Result is { IsSuccessful: true };
            if (delivered)
            {
                var results = task.Result.EntryResults;
                for (var i = 0; i < entries.Count; i++)
                {
                    // A result the reply left out counts as refused: the entry is kept rather than lost.
                    var sent = results is not null && i < results.Count && results[i] is { IsSuccessful: true };
                    if (disposed) continue;
                    if (sent) ledger?.Finish(entries[i]);
                    else ledger?.GiveUp(entries[i]);
                }
            }

            callback(!delivered);
            if (!disposed) ledger?.EndBatch(fileId, generation);
        }
    }

    private void RunPerformanceJobs(IEnumerable<IPerformanceMetric> jobs, Action<bool> callback)
    {
        var metrics = jobs.ToList();
        service!.LogPerformance(metrics).Callback(t => PerformanceBatchCallback(t, metrics, callback));
    }

    private void PerformanceBatchCallback(Task<LogBatchResult> task, List<IPerformanceMetric> metrics, Action<bool> callback)
    {
        lock (gate)
        {
            if (task.IsFaulted)
            {
                Logger.Error(task.Exception, "Exception occurred while sending logs to the Log service.  Dropping log messages.");
                callback(false);
                return;
            }

            if (task.IsCanceled)
            {
                Logger.Error("Sending logs to the Log service was canceled.");
                callback(false);
                return;
            }

            var result = task.Result;
            if (!result.IsSuccessful)
            {
                Logger.Error("Error while sending logs to the Log service: {0}", result.ErrorInfo);
                callback(true);
                return;
            }

            var results = result.EntryResults;
            for (var i = 0; i < metrics.Count; i++)
            {
                if (results is null || i >= results.Count || results[i] is not { } entryResult || entryResult.IsSuccessful) continue;
                Logger.Error("Log failed in batch; dropped.  {0}", metrics[i].GetType().FullName);
            }

            callback(false);
        }
    }
}
