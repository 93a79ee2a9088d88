using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Log;

// Holding entries and metrics while no session exists, and sending them once the client is ready.
public partial class LogService
{
    private const string TooManyEntries = "Too many log entries are queued";
    private const string TooManyMetrics = "Too many performance metrics are queued";

    private Result Hold(LogEntry entry)
    {
        if (queuedLogEntries.Count >= maxQueuedLogEntries) return Result.Error(null, TooManyEntries);
        queuedLogEntries.Add(entry);
        fileQueueStorage?.Store(entry);
        ListenToSessionIsSet();
        return Result.Success();
    }

    private LogBatchResult Hold(List<LogEntry> entries)
    {
        if (queuedLogEntries.Count + entries.Count > maxQueuedLogEntries) return new LogBatchResult(TooManyEntries, null, null);
        foreach (var entry in entries)
        {
            queuedLogEntries.Add(entry);
            fileQueueStorage?.Store(entry);
        }

        ListenToSessionIsSet();
        return Successes(entries.Count, held: true);
    }

    private Result Hold(IPerformanceMetric metric)
    {
        if (queuedPerformanceMetrics.Count >= maxQueuedPerformanceMetrics) return Result.Error(null, TooManyMetrics);
        queuedPerformanceMetrics.Add(metric);
        ListenToSessionIsSet();
        return Result.Success();
    }

    private LogBatchResult Hold(List<IPerformanceMetric> metrics)
    {
        if (queuedPerformanceMetrics.Count + metrics.Count > maxQueuedPerformanceMetrics) return new LogBatchResult(TooManyMetrics, null, null);
        queuedPerformanceMetrics.AddRange(metrics);
        ListenToSessionIsSet();
        return Successes(metrics.Count);
    }

    private static LogBatchResult Successes(int count, bool held = false)
    {
        var results = new List<Result>(count);
        for (var i = 0; i < count; i++) results.Add(Result.Success());
        return new LogBatchResult(results) { IsHeld = held };
    }

    private void ListenToSessionIsSet()
    {
        if (listener is not null) return;
        listener = OnSessionIsSet;
        serviceClient!.Ready += listener;
    }

    private void OnSessionIsSet(object? sender, EventArgs args)
    {
        if (disposed || !serviceClient!.HasUserAuth) return;

        if (queuedLogEntries.Count > 0)
        {
            var entries = queuedLogEntries;
            queuedLogEntries = new List<LogEntry>();
            var batchId = fileQueueStorage?.BeginBatch() ?? 0;
            var kept = new List<LogEntry>();
            var sending = new HeldSend(batchId, entries);
            // Once the service closed no further part goes: the batch's file keeps every entry no answer ended.
            SplitSend.Run(entries, (part, _) => disposed ? null : InternalLog(part, null), LogBatchResult.VerdictOf,
                (part, task, verdict) => OnHeldPartSent(part, task, verdict, kept, sending), () => OnHeldEntriesSent(kept, batchId));
        }

        if (queuedPerformanceMetrics.Count > 0)
        {
            var metrics = queuedPerformanceMetrics;
            queuedPerformanceMetrics = new List<IPerformanceMetric>();
            InternalLogPerformance(metrics).CallbackOrForwardErrors(t =>
            {
                t.Result.PreventUncheckedError();
                RaiseQueuedResults(t.Result);
            });
        }

        // A failed send of held entries may have started listening again.
        if (queuedLogEntries.Count > 0 || listener is null) return;
        serviceClient.Ready -= listener;
        listener = null;
    }

    /// <summary>
    /// One request of held entries, judged by the shared send rule: a read reply or a refusal of the content ends its
    /// entries (a refusal with a line); no answer, or one that judged nothing, keeps them to be held again.
    /// </summary>
    private void OnHeldPartSent(List<LogEntry> part, Task<LogBatchResult> task, SendVerdict? verdict, List<LogEntry> kept, HeldSend sending)
    {
        if (verdict is not (SendVerdict.Finished or SendVerdict.Failed)) kept.AddRange(part);
        else if (!disposed)
        {
            if (verdict == SendVerdict.Finished) KeepRefusedForNextStart(part, task.Result.EntryResults);
            // A part of a split batch: the batch's file drops its lines at once, so not even a kill sends them again.
            sending.Ended.UnionWith(part);
            if (part.Count < sending.Entries.Count && fileQueueStorage is FileJobStorage<LogEntry> files)
            {
                files.KeepOnlyInBatch(sending.BatchId, sending.Entries.Where(e => !sending.Ended.Contains(e)).ToList());
            }
        }

        if (verdict == SendVerdict.Failed)
        {
            Log<LogService>.Warn("{0} held log entries refused by the log service with status {1}; they are not sent again", part.Count, task.Result.Status);
        }

        if (task.Status != TaskStatus.RanToCompletion || (disposed && verdict is not (SendVerdict.Finished or SendVerdict.Failed))) return;
        task.Result.PreventUncheckedError();
        RaiseQueuedResults(task.Result);
    }

    /// <summary>
    /// Every request of the held batch was answered: what no answer judged is held again, in front of what was held
    /// since, and stored again before the batch's file ends, so it stays both queued and on disk for the next ready
    /// client or start.
    /// </summary>
    private void OnHeldEntriesSent(List<LogEntry> kept, int batchId)
    {
        if (disposed)
        {
            // Kept in its file for the next start; the closed storage ends no batch.
            if (kept.Count > 0) Log<LogService>.Warn("Held log entries could not be sent before the service was disposed; they stay on disk.");
            return;
        }

        if (kept.Count > 0)
        {
            queuedLogEntries.InsertRange(0, kept);
            foreach (var entry in kept) fileQueueStorage?.Store(entry);
            ListenToSessionIsSet();
        }

        fileQueueStorage?.EndBatch(batchId);
    }

    /// <summary>
    /// A read reply that refused some entries one by one (or left them out): each goes once to the queue storage's side
    /// file, for the next start only, as the batched service keeps such entries.
    /// </summary>
    private void KeepRefusedForNextStart(List<LogEntry> part, List<Result>? results)
    {
        for (var i = 0; i < part.Count; i++)
        {
            if (results is not null && i < results.Count && results[i] is { IsSuccessful: true }) continue;
            if (fileQueueStorage is FileJobStorage<LogEntry> files) files.StoreGivenUp(part[i]);
            else fileQueueStorage?.Store(part[i]);
        }
    }

    private void RaiseQueuedResults(LogBatchResult result) =>
        EventsUtil.SafeInvoke(QueuedLogResultsReceived, Log<LogService>.Instance, this, new QueuedLogResultEventArgs(result));

    private sealed class HeldSend(int batchId, List<LogEntry> entries)
    {
        public int BatchId { get; } = batchId;

        public List<LogEntry> Entries { get; } = entries;

        public HashSet<LogEntry> Ended { get; } = new(ReferenceEqualityComparer.Instance);
    }
}
