namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Knows, for every unfinished event of one storage (queued, in flight or given up after retries), which batch
/// file holds its newest line, so that no file is deleted while it is the only copy of such an event: before a
/// batch's file is ended, every unfinished event still marked with it is stored again into the current file.
/// Main thread only.
/// </summary>
internal sealed class TrackDiskLedger
{
    private readonly IBatchedTrackStorage storage;
    private readonly int maxGivenUp;
    private readonly Dictionary<TrackEventBase, long> fileOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, HashSet<TrackEventBase>> eventsIn = new();
    private readonly Queue<TrackEventBase> givenUp = new();

    // Generation of the current file; each BeginBatch closes it under the returned id and opens the next.
    private long current;

    public TrackDiskLedger(IBatchedTrackStorage storage, int maxGivenUp)
    {
        this.storage = storage;
        this.maxGivenUp = Math.Max(0, maxGivenUp);
    }

    public IBatchedTrackStorage Storage => storage;

    /// <summary>Unfinished events with a line on disk.</summary>
    public int Count => fileOf.Count;

    /// <summary>Appends the event's line to the current file and marks the event as held there.</summary>
    public void Store(TrackEventBase trackEvent)
    {
        storage.Store(trackEvent);
        Mark(trackEvent, current);
    }

    /// <summary>Closes the current file as a batch's file; returns its id and the generation of its lines.</summary>
    public (int FileId, long Generation) BeginBatch()
    {
        var fileId = storage.BeginBatch();
        return (fileId, current++);
    }

    /// <summary>The event needs no line any more: delivered, refused for good, dropped or cancelled.</summary>
    public void Finish(TrackEventBase trackEvent)
    {
        if (!fileOf.Remove(trackEvent, out var generation)) return;
        if (eventsIn.TryGetValue(generation, out var set))
        {
            set.Remove(trackEvent);
            if (set.Count == 0) eventsIn.Remove(generation);
        }
    }

    /// <summary>
    /// The batcher gave up the event after retries: its line stays on disk for the next start, moved along with
    /// the files; beyond the queue's limit the oldest such event is let go, as loading would keep no more.
    /// </summary>
    public void GiveUp(TrackEventBase trackEvent)
    {
        if (!fileOf.ContainsKey(trackEvent)) return;
        givenUp.Enqueue(trackEvent);
        while (givenUp.Count > maxGivenUp) Finish(givenUp.Dequeue());
    }

    /// <summary>Stores again every unfinished event still held only by the batch's file, then deletes that file.</summary>
    public void EndBatch(int fileId, long generation)
    {
        if (eventsIn.Remove(generation, out var left))
        {
            foreach (var trackEvent in left)
            {
                fileOf.Remove(trackEvent);
                Store(trackEvent);
            }
        }

        storage.EndBatch(fileId);
    }

    private void Mark(TrackEventBase trackEvent, long generation)
    {
        if (fileOf.TryGetValue(trackEvent, out var old))
        {
            if (old == generation) return;
            if (eventsIn.TryGetValue(old, out var oldSet))
            {
                oldSet.Remove(trackEvent);
                if (oldSet.Count == 0) eventsIn.Remove(old);
            }
        }

        fileOf[trackEvent] = generation;
        if (!eventsIn.TryGetValue(generation, out var set))
        {
            set = new HashSet<TrackEventBase>(ReferenceEqualityComparer.Instance);
            eventsIn[generation] = set;
        }

        set.Add(trackEvent);
    }
}
