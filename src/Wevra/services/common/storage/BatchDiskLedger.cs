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
    private readonly Dictionary<TJob, long> fileOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, HashSet<TJob>> jobsIn = new();

    // Generation of the current file; each BeginBatch closes it under the returned id and opens the next.
    private long current;

    public BatchDiskLedger(IBatchedJobStorage<TJob> storage)
    {
        this.storage = storage;
    }

    public IBatchedJobStorage<TJob> Storage => storage;

    /// <summary>Unfinished jobs with a line on disk.</summary>
    public int Count => fileOf.Count;

    /// <summary>Whether the job is unfinished, with a line in a batch file.</summary>
    public bool Holds(TJob job) => fileOf.ContainsKey(job);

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
        if (!fileOf.Remove(job, out var generation)) return;
        if (jobsIn.TryGetValue(generation, out var set))
        {
            set.Remove(job);
            if (set.Count == 0) jobsIn.Remove(generation);
        }
    }

    /// <summary>
    /// The batcher gave up the job after retries: it is written once where the next start reads it, outside the
    /// batch files, and never stored again here. A storage without such a place gets one more line, as a retry would.
    /// </summary>
    public void GiveUp(TJob job)
    {
        if (!fileOf.ContainsKey(job)) return;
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
        if (jobsIn.Remove(generation, out var left))
        {
            foreach (var job in left)
            {
                fileOf.Remove(job);
                Store(job);
            }
        }

        storage.EndBatch(fileId);
    }

    private void Mark(TJob job, long generation)
    {
        if (fileOf.TryGetValue(job, out var old))
        {
            if (old == generation) return;
            if (jobsIn.TryGetValue(old, out var oldSet))
            {
                oldSet.Remove(job);
                if (oldSet.Count == 0) jobsIn.Remove(old);
            }
        }

        fileOf[job] = generation;
        if (!jobsIn.TryGetValue(generation, out var set))
        {
            set = new HashSet<TJob>(ReferenceEqualityComparer.Instance);
            jobsIn[generation] = set;
        }

        set.Add(job);
    }
}
