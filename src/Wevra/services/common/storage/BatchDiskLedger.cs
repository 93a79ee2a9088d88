using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Common;

/// <summary>
/// Knows, for every unfinished job of one storage (queued or in flight), which batch file holds its newest line,
/// so that no file is deleted while it is the only copy of such a job: before a batch's file is ended, every
/// unfinished job still marked with it is stored again into the current file. A job given up after retries
/// goes once to the storage's side file and is no longer tracked. Main thread only.
/// </summary>
internal sealed class BatchDiskLedger<TJob>
    where TJob : class
{
    private readonly IBatchedJobStorage<TJob> storage;

    // Marks of jobs that carry no slot of their own (or whose slot another ledger holds).
    private readonly Dictionary<TJob, long> fileOf = new(ReferenceEqualityComparer.Instance);

    // The jobs marked with each generation, in order. A job later marked with another generation, or finished,
    // stays listed until its old generation ends, and is then passed over: its mark no longer names that one.
    private readonly Dictionary<long, Generation> jobsIn = new();

    // Generation of the current file; each BeginBatch closes it under the returned id and opens the next. Zero is no mark.
    private long current = 1;

    public BatchDiskLedger(IBatchedJobStorage<TJob> storage)
    {
        this.storage = storage;
    }

    public IBatchedJobStorage<TJob> Storage => storage;

    /// <summary>Whether the job is unfinished, with a line in a batch file.</summary>
    public bool Holds(TJob job) => MarkOf(job) != 0;

    /// <summary>Appends the job's line to the current file and marks the job as held there.</summary>
    public void Store(TJob job)
    {
        storage.Store(job);
        Mark(job, current);
    }

    /// <summary>Closes the current file as a batch's file; returns its id and the generation of its lines.</summary>
    public (int FileId, long Generation) BeginBatch()
    {
        var fileId = storage.BeginBatch();
        return (fileId, current++);
    }

    /// <summary>The job needs no line any more: delivered, refused for good, dropped or cancelled.</summary>
    public void Finish(TJob job)
    {
        if (MarkOf(job) == 0) return;
        SetMark(job, 0);
    }

    /// <summary>
    /// The batcher gave up the job after retries: it is written once where the next start reads it, outside the
    /// batch files, and never stored again here. A storage without such a place gets one more line, as a retry would.
    /// </summary>
    public void GiveUp(TJob job)
    {
        if (MarkOf(job) == 0) return;
        Finish(job);
        if (storage.IsDisposed) return;
        if (storage is FileJobStorage<TJob> files) files.StoreGivenUp(job);
        else storage.Store(job);
    }

    /// <summary>The batcher dropped the job: given up after retries it is kept once for the next start; any other drop is final.</summary>
    public void Drop(TJob job, JobDroppedCause cause)
    {
        if (cause == JobDroppedCause.MaxRetriesReached) GiveUp(job);
        else Finish(job);
    }

    /// <summary>Stores again every unfinished job still held only by the batch's file, then deletes that file.</summary>
    public void EndBatch(int fileId, long generation)
    {
        if (jobsIn.Remove(generation, out var listed))
        {
            while (listed.Jobs.Count > 0)
            {
                var job = listed.Jobs.Dequeue();
                if (MarkOf(job) != generation) continue;
                SetMark(job, 0);
                Store(job);
            }
        }

        storage.EndBatch(fileId);
    }

    /// <summary>
    /// Stores again every unfinished job still held only by the batch's file other than the batch's own, then narrows
    /// that file to the lines of the batch's own jobs not finished yet (a split batch's confirmed parts lose theirs), so
    /// it holds no other job's line: it may then go as soon as its own jobs are confirmed, even once the storage closed,
    /// and if it outlives this run no job has a second line in it.
    /// </summary>
    public void Restore(int fileId, long generation, IReadOnlyCollection<TJob> own)
    {
        if (!jobsIn.TryGetValue(generation, out var listed)) return;
        var mine = new HashSet<TJob>(own, ReferenceEqualityComparer.Instance);
        var kept = new List<TJob>();
        var moved = false;
        var count = listed.Jobs.Count;
        for (var i = 0; i < count; i++)
        {
            var job = listed.Jobs.Dequeue();
            if (MarkOf(job) != generation)
            {
                // Finished, or with a newer line elsewhere: its line here must not outlive this run.
                moved = true;
                continue;
            }

            if (mine.Contains(job))
            {
                listed.Jobs.Enqueue(job);
                kept.Add(job);
                continue;
            }

            SetMark(job, 0);
            Store(job);
            moved = true;
        }

        if (moved && storage is FileJobStorage<TJob> files) files.KeepOnlyInBatch(fileId, kept);
    }

    /// <summary>
    /// At the stop, once nothing more is stored: the current file may still hold the line of a job finished since (one
    /// stored again there by another batch's end while it was on its way in a batch of its own), and is narrowed to
    /// the jobs it still holds, so the next start sends none of the others again.
    /// </summary>
    public void SettleCurrent()
    {
        if (!jobsIn.TryGetValue(current, out var listed) || storage is not FileJobStorage<TJob> files) return;
        var kept = new List<TJob>();
        var moved = false;
        var count = listed.Jobs.Count;
        for (var i = 0; i < count; i++)
        {
            var job = listed.Jobs.Dequeue();
            if (MarkOf(job) != current)
            {
                moved = true;
                continue;
            }

            listed.Jobs.Enqueue(job);
            kept.Add(job);
        }

        if (moved) files.KeepOnlyInBatch(files.CurrentBatchId, kept);
    }

    private void Mark(TJob job, long generation)
    {
        var old = MarkOf(job);
        if (old == generation) return;
        if (!jobsIn.TryGetValue(generation, out var listed))
        {
            listed = new Generation(this, generation);
            jobsIn[generation] = listed;
        }

        SetMark(job, generation, listed);
        listed.Jobs.Enqueue(job);
    }

    private long MarkOf(TJob job)
    {
        if (fileOf.Count > 0 && fileOf.TryGetValue(job, out var generation)) return generation;
        return job is IDiskLedgerSlot { LedgerMark: Generation mark } && ReferenceEquals(mark.Owner, this) ? mark.Number : 0;
    }

    /// <summary>Zero clears the mark; any other generation is given with its entry.</summary>
    private void SetMark(TJob job, long generation, Generation? listed = null)
    {
        var inMap = fileOf.Count > 0 && fileOf.ContainsKey(job);
        if (!inMap && job is IDiskLedgerSlot slot &&
            (slot.LedgerMark is null || (slot.LedgerMark is Generation mark && ReferenceEquals(mark.Owner, this))))
        {
            slot.LedgerMark = generation == 0 ? null : listed;
            return;
        }

        if (generation == 0) fileOf.Remove(job);
        else fileOf[job] = generation;
    }

    /// <summary>One file generation: its number and the jobs marked with it; a job's slot holds it as the job's mark.</summary>
    private sealed class Generation
    {
        public Generation(BatchDiskLedger<TJob> owner, long number)
        {
            Owner = owner;
            Number = number;
        }

        public BatchDiskLedger<TJob> Owner { get; }

        public long Number { get; }

        public SegmentQueue<TJob> Jobs { get; } = new();
    }
}
