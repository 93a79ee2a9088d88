using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

// Sending a cut batch through the plain service and answering the batcher.
public partial class BatchedLogService
{
    private void RunLogJobs(IEnumerable<LogEntry> jobs, Action<bool> callback)
    {
        var entries = jobs.ToList();
        var (fileId, generation) = ledger?.BeginBatch() ?? (0, 0L);
        var modifiers = cachedBatchModifiers;
        var kept = new List<LogEntry>();
        var sending = (fileId, generation, entries);
        var held = new HeldParts(sending);
        inFlight.Add(sending);
        // The modifiers travel with the batch's first part only: a batch split in halves sends them once.
        SplitSend.Run(entries, (part, first) => service!.Log(part, first ? modifiers : null), LogBatchResult.VerdictOf,
            (part, task, verdict) => OnPartAnswered(part, task, verdict, kept, sending, held), () =>
            {
                lock (gate) inFlight.Remove(sending);
                OnBatchJudged(entries, kept, callback, fileId, generation);
            });
        // The modifiers travel with exactly this batch; the dictionary handed over is never changed afterwards.
        ClearCachedModifiers();
    }

    /// <summary>
    /// One request's outcome, judged by the shared send rule: a read reply finishes its entries, except those the
    /// server refused one by one, which go once to the side file for the next start; a refusal of the content (400,
    /// 422, or 413 for one entry) ends them with a line; no answer, or one that judged nothing, keeps them.
    /// </summary>
    private void OnPartAnswered(List<LogEntry> part, Task<LogBatchResult> task, SendVerdict? verdict, List<LogEntry> kept,
        (int FileId, long Generation, List<LogEntry> Entries) sending, HeldParts held)
    {
        lock (gate)
        {
            switch (verdict)
            {
                case SendVerdict.Finished when task.Result.IsHeld && !disposed && fileQueueStorage is FileJobStorage<LogEntry> queueFiles:
                    // Held for a session: the entries' other copy is their line in the held queue, so they end here only
                    // once that line is durable; till then the batch's file stays.
                    if (held.Waiting++ == 0) heldWaiting.Add(held);
                    queueFiles.WhenStoresDurable(durable => held.Stored(part, durable), OnHeldPartsStored);
                    return;
                case SendVerdict.Finished:
                    var results = task.Result.EntryResults;
                    for (var i = 0; i < part.Count; i++)
                    {
                        // A result the reply left out counts as refused: the entry is kept rather than lost.
                        var sent = results is not null && i < results.Count && results[i] is { IsSuccessful: true };
                        if (disposed) continue;
                        if (sent) ledger?.Finish(part[i]);
                        else ledger?.GiveUp(part[i]);
                    }

                    break;
                case SendVerdict.Failed:
                    Logger.Warn("{0} log entries refused by the log service with status {1}; they are not sent again",
                        part.Count, task.Result.Status);
                    if (!disposed)
                    {
                        foreach (var entry in part) ledger?.Finish(entry);
                    }

                    break;
                default:
                    kept.AddRange(part);
                    return;
            }

            // A part of a split batch: the batch's file drops the lines of the entries it ended at once, so not even a
            // kill sends them again.
            if (!disposed && part.Count < sending.Entries.Count) ledger?.Restore(sending.FileId, sending.Generation, sending.Entries);
        }
    }

    /// <summary>
    /// Every part of the batch was answered. Nothing judged: a counted retry (re-queued entries are stored again before
    /// the batch's file ends, given-up ones go to the side file). Partly judged: the batch is done, and the entries no
    /// answer judged are queued and stored again as new ones.
    /// </summary>
    private void OnBatchJudged(List<LogEntry> entries, List<LogEntry> kept, Action<bool> callback, int fileId, long generation)
    {
        lock (gate)
        {
            var retry = kept.Count > 0 && kept.Count == entries.Count;
            callback(retry);
            if (disposed) return;
            if (!retry)
            {
                foreach (var entry in kept) Queue(entry);
            }

            // While held parts wait for the held queue, no batch ends: an end would store their entries again here.
            if (heldWaiting.Count > 0) endsAfterHeld.Add(() => ledger?.EndBatch(fileId, generation));
            else ledger?.EndBatch(fileId, generation);
        }
    }

    private void OnHeldPartsStored()
    {
        lock (gate)
        {
            if (!disposed) SettleHeld();
        }
    }

    /// <summary>
    /// Held parts whose stores in the held queue ran: durable, their entries are finished here; not, they stay
    /// unfinished, so their batch's end stores them again into this queue's file, which keeps them for the next start.
    /// Once none waits, the batches judged meanwhile end, in order.
    /// </summary>
    private void SettleHeld()
    {
        foreach (var held in heldWaiting)
        {
            foreach (var (part, durable) in held.TakeStored())
            {
                held.Waiting--;
                if (durable)
                {
                    foreach (var entry in part) ledger?.Finish(entry);
                    var sending = held.Sending;
                    if (part.Count < sending.Entries.Count && inFlight.Contains(sending)) ledger?.Restore(sending.FileId, sending.Generation, sending.Entries);
                }
                else
                {
                    Logger.Warn("{0} log entries held for a session could not be written to the held queue; they stay in the log queue for the next start", part.Count);
                }
            }
        }

        heldWaiting.RemoveAll(h => h.Waiting == 0);
        if (heldWaiting.Count > 0) return;
        var ends = endsAfterHeld.ToList();
        endsAfterHeld.Clear();
        foreach (var end in ends) end();
    }

    private void RunPerformanceJobs(IEnumerable<IPerformanceMetric> jobs, Action<bool> callback)
    {
        var metrics = jobs.ToList();
        var kept = new List<IPerformanceMetric>();
        SplitSend.Run(metrics, (part, _) => service!.LogPerformance(part), LogBatchResult.VerdictOf,
            (part, task, verdict) => PerformanceBatchCallback(task, part, verdict, kept), () => OnPerformanceBatchJudged(metrics, kept, callback));
    }

    /// <summary>
    /// One request of metrics: a fault or a cancellation drops them with a line; a failed result is logged and, unless
    /// it refused the content, kept to be sent again; a read reply drops, with a line each, the metrics it refused.
    /// </summary>
    private void PerformanceBatchCallback(Task<LogBatchResult> task, List<IPerformanceMetric> metrics, SendVerdict? verdict, List<IPerformanceMetric> kept)
    {
        lock (gate)
        {
            if (task.IsFaulted)
            {
                Logger.Error(task.Exception, "Exception occurred while sending logs to the Log service.  Dropping log messages.");
                return;
            }

            if (task.IsCanceled)
            {
                Logger.Error("Sending logs to the Log service was canceled.");
                return;
            }

            var result = task.Result;
            if (!result.IsSuccessful)
            {
                Logger.Error("Error while sending logs to the Log service: {0}", result.ErrorInfo);
                if (verdict != SendVerdict.Failed) kept.AddRange(metrics);
                return;
            }

            var results = result.EntryResults;
            for (var i = 0; i < metrics.Count; i++)
            {
                if (results is null || i >= results.Count || results[i] is not { } entryResult || entryResult.IsSuccessful) continue;
                Logger.Error("Log failed in batch; dropped.  {0}", metrics[i].GetType().FullName);
            }
        }
    }

    /// <summary>Nothing judged: a counted retry. Partly judged: done, and what no answer judged is queued again.</summary>
    private void OnPerformanceBatchJudged(List<IPerformanceMetric> metrics, List<IPerformanceMetric> kept, Action<bool> callback)
    {
        lock (gate)
        {
            var retry = kept.Count > 0 && kept.Count == metrics.Count;
            callback(retry);
            if (retry || disposed) return;
            foreach (var metric in kept) performanceBatcher!.Add(metric);
        }
    }

    /// <summary>
    /// A batch's parts the plain service held for a session whose stores in the held queue are not settled yet, and what
    /// the held queue's worker said of them. Only the answers cross threads.
    /// </summary>
    private sealed class HeldParts((int FileId, long Generation, List<LogEntry> Entries) sending)
    {
        private readonly List<(List<LogEntry> Part, bool Durable)> stored = new();

        public (int FileId, long Generation, List<LogEntry> Entries) Sending { get; } = sending;

        public int Waiting { get; set; }

        public void Stored(List<LogEntry> part, bool durable)
        {
            lock (stored) stored.Add((part, durable));
        }

        public List<(List<LogEntry> Part, bool Durable)> TakeStored()
        {
            lock (stored)
            {
                var taken = stored.ToList();
                stored.Clear();
                return taken;
            }
        }
    }
}
