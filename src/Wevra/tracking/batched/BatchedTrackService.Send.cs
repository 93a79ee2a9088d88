using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Cutting a batch, sending it to "/track/events" and ending it.
public partial class BatchedTrackService
{
    private static readonly Action<BatchRetryType> noCallback = _ => { };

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

        Post(events, callback, isHighPriorityBatcher);
    }

    /// <summary>
    /// Posts events as one request and, each time the answer says it was too large, in halves one after the other, down
    /// to one event. Each part has its own batch file, ended before the next part's is cut, so the files in use never
    /// outnumber the storage's ring; only once the last part was answered does the batcher hear of a split batch, so
    /// no other batch of this priority is cut meanwhile.
    /// </summary>
    private void Post(List<TrackEventBase> events, Action<BatchRetryType> callback, bool isHighPriorityBatcher)
    {
        var ledger = (isHighPriorityBatcher ? highLedger : normalLedger)!;
        BatchSend? sending = null;
        var split = false;
        SplitSend.Run(events, (part, _) =>
            {
                // Once the queues closed no further part goes: its lines were stored again as they closed.
                if (sending is not null && disposed) return null;
                var (fileId, generation) = ledger.BeginBatch();
                sending = new BatchSend(part, isHighPriorityBatcher, ledger, fileId, generation, sending is not null);
                Track(sending);
                return trackService!.LogEvents(part);
            },
            (task, _) =>
            {
                var verdict = Judge(task, sending!);
                if (verdict != SendVerdict.Split) return verdict;
                split = true;
                Untrack(sending!);
                return verdict;
            },
            (_, task, verdict) =>
            {
                // In flight until its answer is written down, which after the stop runs on the answer's own thread.
                OnBatchSent(task, sending!, verdict, split ? noCallback : callback);
                Untrack(sending!);
            },
            () =>
            {
                if (split) callback(BatchRetryType.None);
            });
    }

    /// <summary>
    /// The rule's verdict on a part's answer. Too large, with more than one event: every event's line is stored again
    /// into the current file, which the first half's batch then closes, and this part's file goes.
    /// </summary>
    private static SendVerdict? Judge(Task<Result<LogEventsResult, LogEventsError>> task, BatchSend send)
    {
        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
        var verdict = VerdictOf(result, send.Events.Count, send.Part);
        if (verdict != SendVerdict.Split || send.Events.Count < 2) return verdict;
        // After the queues closed nothing more goes: the batch's file stays for the next start.
        if (send.Ledger.Storage.IsDisposed) return SendVerdict.Kept;
        var half = send.Events.Count / 2;
        Log.Info("Track batch of {0} events refused as too large; sending it in halves of {1} and {2}", send.Events.Count, half, send.Events.Count - half);
        send.Ledger.EndBatch(send.FileId, send.Generation);
        return verdict;
    }

    private void OnBatchSent(Task<Result<LogEventsResult, LogEventsError>> task, BatchSend send, SendVerdict? verdict, Action<BatchRetryType> callback)
    {
        var (events, isHighPriorityBatcher, ledger) = (send.Events, send.IsHigh, send.Ledger);
        var storageDisposed = ledger.Storage.IsDisposed;
        // Closed by this service's disposal, an answer after it is expected (the app ends as requests run); closed
        // by someone else while the service runs, it is not.
        if (storageDisposed && !disposed) Log.Warn("Attempting to end batch but trackStorage has already been disposed.");

        var result = task.Status == TaskStatus.RanToCompletion ? task.Result : null;
        if (storageDisposed)
        {
            // The queues are closed and this may run on the thread the answer came in on: only the disk is written.
            OnAnsweredAfterClose(send, result, verdict);
            return;
        }

        if (verdict is null)
        {
            // No answer came (a network failure, a fault): the batcher counts a retry, and the lines are written again.
            callback(BatchRetryType.CountedRetry);
            // Written again ahead of the delete, so the batch's events never live in memory alone; those given up
            // or dropped by the retry are no longer held: they are in the side file or gone for good.
            foreach (var trackEvent in events)
            {
                if (!ledger.Holds(trackEvent) || !IsValid(trackEvent)) continue;
                (IsHighPriority(trackEvent) ? highLedger : normalLedger)!.Store(trackEvent);
            }

            ledger.EndBatch(send.FileId, send.Generation);

            RaiseOnBatchFlush(false, isHighPriorityBatcher);
            return;
        }

        if (verdict == SendVerdict.Kept)
        {
            OnBatchRefused(result?.ErrorValue, events, callback, isHighPriorityBatcher, ledger, send.FileId, send.Generation);
            RaiseOnBatchFlush(false, isHighPriorityBatcher);
            return;
        }

        // An answer that judged the batch ends the refusals in a row.
        refusalsInARow = 0;
        var kept = new List<TrackEventBase>();
        for (var i = 0; i < events.Count; i++)
        {
            var trackEvent = events[i];
            var eventVerdict = verdict.Value == SendVerdict.Finished ? EventVerdict(result!.SuccessValue, i) : SendVerdict.Failed;
            if (eventVerdict == SendVerdict.Kept)
            {
                kept.Add(trackEvent);
                continue;
            }

            if (eventVerdict != SendVerdict.Finished) LogRefused(trackEvent, verdict.Value == SendVerdict.Finished
                ? result!.SuccessValue.EventResults[i].ErrorValue?.ToString()
                : "status " + result?.ErrorValue?.Status.ToString(System.Globalization.CultureInfo.InvariantCulture));
            refusedSends.Remove(trackEvent);
            ledger.Finish(trackEvent);
        }

        callback(BatchRetryType.None);
        // Events the reply did not judge are sent again as a refusal's are; the rest are taken off the disk.
        KeepEvents(kept, isHighPriorityBatcher, ledger);
        ledger.EndBatch(send.FileId, send.Generation);

        if (OnAfterSent is { } afterSent) afterSent(this, new TrackBatchEventArgs(events, ReferenceEquals(ledger.Storage, highPriorityStorage)));
        RaiseOnBatchFlush(true, isHighPriorityBatcher);
    }

    /// <summary>
    /// The verdict of the shared rule on the whole request, or null when no answer came and the batcher's own retry
    /// applies (a network failure the client marks retryable, a faulted or cancelled send). A part of a split batch
    /// has no batcher retry of its own: it is kept instead.
    /// </summary>
    internal static SendVerdict? VerdictOf(Result<LogEventsResult, LogEventsError>? result, int count, bool part)
    {
        if (result is null) return part ? SendVerdict.Kept : null;
        if (result.IsSuccessful) return SendVerdict.Finished;
        var error = result.ErrorValue;
        if (error is null) return SendVerdict.Kept;
        if (error.Status == 0 && error.IsRetryable) return part ? SendVerdict.Kept : null;
        return SendRule.OfRequest(error.Status, false, count, error.IsEndpointError);
    }

    internal static SendVerdict EventVerdict(LogEventsResult reply, int index)
    {
        if (index >= reply.EventResults.Count || reply.EventResults[index] is not { } eventResult) return SendVerdict.Finished;
        if (eventResult.IsSuccessful) return SendVerdict.Finished;
        var error = eventResult.ErrorValue;
        return error is null || error.EventHasBeenLogged ? SendVerdict.Finished : SendRule.OfRecord(error.HttpCode);
    }

    /// <summary>An answer after the queues closed: its batch's file goes only when the answer ended every event of it.</summary>
    private static void OnAnsweredAfterClose(BatchSend send, Result<LogEventsResult, LogEventsError>? result, SendVerdict? verdict)
    {
        if (verdict is not (SendVerdict.Finished or SendVerdict.Failed)) return;
        for (var i = 0; verdict == SendVerdict.Finished && i < send.Events.Count; i++)
        {
            if (EventVerdict(result!.SuccessValue, i) == SendVerdict.Kept) return;
        }

        NoteAnswered(send, []);
    }

    private static void LogRefused(TrackEventBase trackEvent, string? why)
    {
        var name = string.IsNullOrEmpty(trackEvent.EventVersion) ? trackEvent.EventName : trackEvent.EventName + "." + trackEvent.EventVersion;
        Log.Warn("Track event {0} refused by the backend ({1}); it is not sent again", name, why);
    }
}
