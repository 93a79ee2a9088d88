using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Cutting a batch, sending it to "/track/events" and ending it.
public partial class BatchedTrackService
{
    private void OnBeforeBatch(object? sender, JobBatchEventArgs<TrackEventBase> args)
    {
        var isHigh = ReferenceEquals(sender, highPriorityBatcher);
        var jobs = args.Jobs as IList<CancelableJob<TrackEventBase>> ?? args.Jobs.ToList();
        List<(CancelableJob<TrackCallBase> Call, CancelableJob<TrackEventBase> Job)>? wrappers = null;
        if (OnBeforeSend is { } beforeSend)
        {
            wrappers = new List<(CancelableJob<TrackCallBase>, CancelableJob<TrackEventBase>)>();
            var events = new List<CancelableJob<TrackEventBase>>();
            foreach (var job in jobs)
            {
                if (job.Job.TrackCall is { } call) wrappers.Add((new CancelableJob<TrackCallBase>(call), job));
                else events.Add(job);
            }

            beforeSend(this, new CancelableTrackBatchEventArgs(wrappers.Select(w => w.Call).ToList(), events, isHigh));
        }

        if (CheckFloodControl(1, batchFloodWindow, ref batchFloodWindowCount, batchedTrackSettings!.MaxBatchesSentBeforeFlood) > 0)
        {
            foreach (var job in jobs)
            {
                if (job.IsCanceled) continue;
                job.IsCanceled = true;
                job.CancelReason = DroppedJobCauses.BatchesSentFloodReason;
            }

            return;
        }

        if (wrappers is not null)
        {
            foreach (var (call, job) in wrappers)
            {
                job.IsCanceled = call.IsCanceled;
                job.CancelReason = call.CancelReason;
            }
        }

        var kept = jobs.Count(j => !j.IsCanceled);
        var excess = CheckFloodControl(kept, callSentFloodWindow, ref callSentFloodWindowCount, batchedTrackSettings.MaxCallsSentBeforeFlood);
        if (excess <= 0) return;
        var admitted = kept - excess;
        foreach (var job in jobs)
        {
            if (job.IsCanceled) continue;
            if (admitted > 0)
            {
                admitted--;
                continue;
            }

            job.IsCanceled = true;
            job.CancelReason = DroppedJobCauses.CallsSentFloodReason;
        }
    }

    private void SendBatch(IEnumerable<TrackEventBase> jobs, Action<BatchRetryType> callback, bool isHighPriorityBatcher)
    {
        if (netStatus is not { IsOnline: true } || !serviceClient!.HasUserAuth || IsHeld())
        {
            callback(BatchRetryType.UncountedRetry);
            RaiseOnBatchFlush(false, isHighPriorityBatcher);
            return;
        }

        var events = jobs as List<TrackEventBase> ?? jobs.ToList();
        foreach (var trackEvent in events)
        {
            if (trackEvent.TrackCall is { } call) call.Tag |= TrackCallTag.ProcessedThroughBatchedTrackService;
        }

        var ledger = (isHighPriorityBatcher ? highLedger : normalLedger)!;
        var (fileId, generation) = ledger.BeginBatch();
        trackService!.LogEvents(events).Callback(task => OnBatchSent(task, events, callback, isHighPriorityBatcher, ledger, fileId, generation));
    }

    private void OnBatchSent(Task<Result<LogEventsResult, LogEventsError>> task, List<TrackEventBase> events, Action<BatchRetryType> callback,
        bool isHighPriorityBatcher, BatchDiskLedger<TrackEventBase> ledger, int fileId, long generation)
    {
        var refusal = RefusalOf(task);
        var finished = refusal is null && task.Status == TaskStatus.RanToCompletion && IsFinished(task.Result);
        var storageDisposed = ledger.Storage.IsDisposed;
        if (storageDisposed) Log.Warn("Attempting to end batch but trackStorage has already been disposed.");

        if (refusal is not null)
        {
            OnBatchRefused(refusal, events, callback, isHighPriorityBatcher, ledger, fileId, generation, storageDisposed);
            RaiseOnBatchFlush(false, isHighPriorityBatcher);
            return;
        }

        if (finished)
        {
            OnBatchAnswered(events);
            callback(BatchRetryType.None);
            if (!storageDisposed)
            {
                foreach (var trackEvent in events) ledger.Finish(trackEvent);
                ledger.EndBatch(fileId, generation);
            }

            if (OnAfterSent is { } afterSent) afterSent(this, new TrackBatchEventArgs(events, ReferenceEquals(ledger.Storage, highPriorityStorage)));
            RaiseOnBatchFlush(true, isHighPriorityBatcher);
            return;
        }

        callback(BatchRetryType.CountedRetry);
        if (!storageDisposed)
        {
            // Written again ahead of the delete, so the batch's events never live in memory alone; those given up
            // or dropped by the retry are no longer held: they are in the side file or gone for good.
            foreach (var trackEvent in events)
            {
                if (!ledger.Holds(trackEvent) || !IsValid(trackEvent)) continue;
                (IsHighPriority(trackEvent) ? highLedger : normalLedger)!.Store(trackEvent);
            }

            ledger.EndBatch(fileId, generation);
        }

        RaiseOnBatchFlush(false, isHighPriorityBatcher);
    }

    /// <summary>A success, or a failure the backend marks as not retryable.</summary>
    private static bool IsFinished(Result<LogEventsResult, LogEventsError>? result)
    {
        if (result is null) return false;
        if (result.IsSuccessful) return true;
        return result.ErrorValue is not { IsRetryable: true };
    }
}
