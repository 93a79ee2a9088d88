using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Batches in flight: a 413 splits one into halves sent one after the other, and an answer that comes once the
// queues are closed still takes its confirmed events off the disk, so the next start does not send them again.
public partial class BatchedTrackService
{
    private readonly HashSet<BatchSend> inFlight = new(ReferenceEqualityComparer.Instance);

    private void Track(BatchSend send)
    {
        lock (inFlight) inFlight.Add(send);
    }

    private int InFlightCount()
    {
        lock (inFlight) return inFlight.Count;
    }

    private bool Untrack(BatchSend send)
    {
        lock (inFlight) return inFlight.Remove(send);
    }

    /// <summary>
    /// Too large: the halves go one after the other, each down to one event, and only once the last was answered does
    /// the batcher hear of the batch, so no other batch of this priority is cut meanwhile. The lines stay on disk:
    /// ending the batch's file stores every event still held into the current one first.
    /// </summary>
    private void OnBatchTooLarge(BatchSend send)
    {
        var events = send.Events;
        var half = events.Count / 2;
        var first = events.GetRange(0, half);
        var second = events.GetRange(half, events.Count - half);
        Log.Info("Track batch of {0} events refused as too large; sending it in halves of {1} and {2}", events.Count, first.Count, second.Count);
        send.Ledger.EndBatch(send.FileId, send.Generation);
        Post(first, _ =>
        {
            if (disposed)
            {
                send.Callback(BatchRetryType.None);
                return;
            }

            Post(second, _ => send.Callback(BatchRetryType.None), send.IsHigh, true);
        }, send.IsHigh, true);
    }

    /// <summary>
    /// An answer that arrived after the queues closed: when it confirmed every event of its batch, the batch's file,
    /// which then holds no other unfinished line, is deleted now; otherwise it stays for the next start.
    /// </summary>
    private static void NoteAnswered(BatchSend send, List<TrackEventBase> kept)
    {
        if (kept.Count > 0 || send.Ledger.Storage is not FileJobStorage<TrackEventBase> files) return;
        files.DeleteClosedBatch(send.FileId);
    }

    /// <summary>Before the queues close: every unfinished event whose newest line is only in a batch in flight is stored
    /// again and that batch's file narrowed to its own events' lines, for its answer to delete or the next start to send.</summary>
    private void SettleInFlight()
    {
        List<BatchSend> sends;
        lock (inFlight) sends = inFlight.ToList();
        foreach (var send in sends) send.Ledger.Restore(send.FileId, send.Generation, send.Events);
    }

    private sealed class BatchSend(
        List<TrackEventBase> events, Action<BatchRetryType> callback, bool isHigh, BatchDiskLedger<TrackEventBase> ledger, int fileId, long generation, bool part)
    {
        public List<TrackEventBase> Events { get; } = events;

        public Action<BatchRetryType> Callback { get; } = callback;

        public bool IsHigh { get; } = isHigh;

        public BatchDiskLedger<TrackEventBase> Ledger { get; } = ledger;

        public int FileId { get; } = fileId;

        public long Generation { get; } = generation;

        public bool Part { get; } = part;
    }
}
