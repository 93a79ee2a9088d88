using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Knows, for every unfinished event of one storage (queued or in flight), which batch file holds its newest line,
/// so that no file is deleted while it is the only copy of such an event: before a batch's file is ended, every
/// unfinished event still marked with it is stored again into the current file. An event given up after retries
/// goes once to the storage's side file and is no longer tracked. Main thread only.
/// </summary>
internal sealed class TrackDiskLedger
{
    private readonly IBatchedTrackStorage storage;
    private readonly Dictionary<TrackEventBase, long> fileOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, HashSet<TrackEventBase>> eventsIn = new();

    // Generation of the current file; each BeginBatch closes it under the returned id and opens the next.
    private long current;

    public TrackDiskLedger(IBatchedTrackStorage storage)
    {
        this.storage = storage;
    }

    public IBatchedTrackStorage Storage => storage;

    /// <summary>Unfinished events with a line on disk.</summary>
    public int Count => fileOf.Count;

    /// <summary>Whether the event is unfinished, with a line in a batch file.</summary>
    public bool Holds(TrackEventBase trackEvent) => fileOf.ContainsKey(trackEvent);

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
    /// The batcher gave up the event after retries: it is written once where the next start reads it, outside the
    /// batch files, and never stored again here. A storage without such a place gets one more line, as a retry would.
    /// </summary>
    public void GiveUp(TrackEventBase trackEvent)
    {
        if (!fileOf.ContainsKey(trackEvent)) return;
        Finish(trackEvent);
        if (storage.IsDisposed) return;
        if (storage is FileJobStorage<TrackEventBase> files) files.StoreGivenUp(trackEvent);
        else storage.Store(trackEvent);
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
