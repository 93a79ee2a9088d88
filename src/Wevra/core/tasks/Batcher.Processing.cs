using System.Buffers;
using Wevra.Core.ErrorHandling;

namespace Wevra.Core.Util;

public partial class Batcher<TJob>
{
    /// <summary>
    /// One processing pass: when due, takes the whole queue aside and sends it batch after batch while
    /// batch slots are free. Whatever a handler or send function throws, the queue is put back and
    /// the pass flag cleared.
    /// </summary>
    private void ProcessQueue(bool ignorePaused)
    {
        if (updating)
        {
            return;
        }

        updating = true;
        SegmentQueue<object?>? work = null;
        try
        {
            var now = TimeUtil.CurrentDateTime();
            if (!IsDue(now))
            {
                return;
            }

            work = queuedJobs;
            queuedJobs = spareQueue;
            var cut = false;
            try
            {
                while (work.Count > 0)
                {
                    if (numRunning >= settings.MaxConcurrentBatches || (IsPaused && !ignorePaused))
                    {
                        break;
                    }

                    var batch = CutBatch(work);
                    cut = true;
                    if (OnBeforeBatch is not null)
                    {
                        DropCanceled(batch);
                    }

                    if (batch.Count > 0)
                    {
                        RunBatch(batch);
                    }
                    else
                    {
                        batch.Release();
                    }
                }
            }
            finally
            {
                if (cut)
                {
                    TimeOfLastBatch = now;
                }
            }
        }
        finally
        {
            if (work is not null)
            {
                // Jobs queued during the pass go behind what is left of the work queue.
                var fresh = queuedJobs;
                while (fresh.Count > 0)
                {
                    work.Enqueue(fresh.Dequeue());
                }

                spareQueue = fresh;
                queuedJobs = work;
            }

            updating = false;
        }
    }

    /// <summary>
    /// A last batch stamped ahead of now means the clock was set back: the batcher is due rather than idle for
    /// the length of the jump, and the batch it cuts stamps the interval on the clock as it now runs.
    /// </summary>
    private bool IsDue(DateTime now)
    {
        var count = queuedJobs.Count;
        var sinceLastBatch = now - TimeOfLastBatch;
        return count > 0
            && numRunning < settings.MaxConcurrentBatches
            && (count >= settings.MaxBatchSize || sinceLastBatch >= settings.IntervalTimeSpan || sinceLastBatch < TimeSpan.Zero);
    }

    private PendingBatch CutBatch(SegmentQueue<object?> work)
    {
        var batch = new PendingBatch(this, Math.Min(settings.MaxBatchSize, work.Count));
        for (var i = 0; i < batch.Count; i++)
        {
            batch.Jobs[i] = work.Dequeue();
        }

        return batch;
    }

    /// <summary>Shows the batch to the handlers, then reports and removes, in batch order, every job they cancelled.</summary>
    private void DropCanceled(PendingBatch batch)
    {
        var wrappers = new CancelableJob<TJob>[batch.Count];
        for (var i = 0; i < wrappers.Length; i++)
        {
            wrappers[i] = new CancelableJob<TJob>(JobOf(batch.Jobs[i]));
        }

        RaiseBeforeBatch(new JobBatchEventArgs<TJob>(Array.AsReadOnly(wrappers)));

        var kept = 0;
        for (var i = 0; i < wrappers.Length; i++)
        {
            if (wrappers[i].IsCanceled)
            {
                ReportDropped(JobOf(batch.Jobs[i]), JobDroppedCause.Canceled, wrappers[i].CancelReason);
            }
            else
            {
                batch.Jobs[kept++] = batch.Jobs[i];
            }
        }

        batch.Count = kept;
    }

    /// <summary>
    /// Hands the batch to the send function. The batch counts as running from the call until its one
    /// answer; a send that throws before answering is a counted retry.
    /// </summary>
    private void RunBatch(PendingBatch batch)
    {
        var jobs = new List<TJob>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            jobs.Add(JobOf(batch.Jobs[i]));
        }

        numRunning++;
        try
        {
            runJob!(jobs, batch.Answer);
        }
        catch (Exception e)
        {
            if (batch.TryTake())
            {
                Log.Error("Exception thrown by runJob; the batch counts as a failed attempt", e);
                Complete(batch, BatchRetryType.CountedRetry);
            }
            else
            {
                Log.Error("Exception thrown by runJob after it answered; the answer stands", e);
            }
        }
    }

    private void Complete(PendingBatch batch, BatchRetryType retryType)
    {
        try
        {
            switch (retryType)
            {
                case BatchRetryType.None:
                    break;
                case BatchRetryType.CountedRetry:
                    for (var i = 0; i < batch.Count; i++)
                    {
                        var entry = batch.Jobs[i];
                        if (RetriesOf(entry) >= CurrentMaxRetries)
                        {
                            ReportDropped(JobOf(entry), JobDroppedCause.MaxRetriesReached, null);
                        }
                        else
                        {
                            var queued = entry as QueuedJob ?? new QueuedJob(JobOf(entry));
                            queued.Retries++;
                            Enqueue(queued);
                        }
                    }

                    break;
                default:
                    for (var i = 0; i < batch.Count; i++)
                    {
                        Enqueue(batch.Jobs[i]);
                    }

                    break;
            }
        }
        finally
        {
            numRunning--;
            batch.Release();
        }
    }

    /// <summary>
    /// The queueing rule: drops the oldest jobs while the queue is at its limit, then appends. After
    /// disposal (limit 0) a job handed back by a late answer is reported as dropped instead of queued.
    /// </summary>
    private void Enqueue(object? entry)
    {
        if (disposed)
        {
            ReportDropped(JobOf(entry), JobDroppedCause.QueueSizeExceeded, null);
            return;
        }

        var limit = CurrentMaxQueuedJobs;
        while (queuedJobs.Count > 0 && queuedJobs.Count >= limit)
        {
            ReportDropped(JobOf(queuedJobs.Dequeue()), JobDroppedCause.QueueSizeExceeded, null);
        }

        queuedJobs.Enqueue(entry);
    }

    /// <summary>A fresh job as its own queue entry; wrapped only when it could be taken for a wrapper.</summary>
    private static object? EntryOf(TJob job) => job is QueuedJob ? new QueuedJob(job) : job;

    private static TJob JobOf(object? entry) => entry is QueuedJob queued ? queued.Job : (TJob)entry!;

    private static int RetriesOf(object? entry) => entry is QueuedJob queued ? queued.Retries : 0;

    /// <summary>Takes up to a batch at a time straight from the queue: no events, no sends, retry counts lost.</summary>
    public IEnumerable<List<TJob>> DrainBatches()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            yield break;
        }

        while (queuedJobs.Count > 0 && numRunning < settings.MaxConcurrentBatches)
        {
            var size = Math.Min(settings.MaxBatchSize, queuedJobs.Count);
            var batch = new List<TJob>(size);
            for (var i = 0; i < size; i++)
            {
                batch.Add(JobOf(queuedJobs.Dequeue()));
            }

            yield return batch;
        }
    }

    /// <summary>
    /// One batch from its cut to its answer; only its first outcome counts. Its queued jobs sit in a
    /// pooled array, returned once the outcome has been taken.
    /// </summary>
    private sealed class PendingBatch
    {
        private readonly Batcher<TJob> owner;
        private int taken;

        public PendingBatch(Batcher<TJob> owner, int count)
        {
            this.owner = owner;
            Jobs = ArrayPool<object?>.Shared.Rent(count);
            Count = count;
        }

        public object?[] Jobs { get; private set; }

        public int Count { get; set; }

        public bool TryTake() => Interlocked.Exchange(ref taken, 1) == 0;

        public void Answer(BatchRetryType retryType)
        {
            if (!TryTake())
            {
                Log.Warn("A batch was answered more than once; only its first outcome counts");
                return;
            }

            owner.Complete(this, retryType);
        }

        public void Release()
        {
            ArrayPool<object?>.Shared.Return(Jobs, clearArray: true);
            Jobs = [];
            Count = 0;
        }
    }
}
