using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Batches in flight: an answer that comes once the queues are closed still takes its confirmed events off the disk,
// so the next start does not send them again.
public partial class BatchedTrackService
{
    private readonly HashSet<BatchSend> inFlight = new(ReferenceEqualityComparer.Instance);

    private void Track(BatchSend send)
    {
        lock (inFlight) inFlight.Add(send);
    }

    /// <summary>Posts whose answer has not been taken in yet.</summary>
    internal int InFlightCount()
    {
        lock (inFlight) return inFlight.Count;
    }

    private void Untrack(BatchSend send)
    {
        lock (inFlight) inFlight.Remove(send);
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
        List<TrackEventBase> events, bool isHigh, BatchDiskLedger<TrackEventBase> ledger, int fileId, long generation, bool part)
    {
        public List<TrackEventBase> Events { get; } = events;

        public bool IsHigh { get; } = isHigh;

        public BatchDiskLedger<TrackEventBase> Ledger { get; } = ledger;

        public int FileId { get; } = fileId;

        public long Generation { get; } = generation;

        public bool Part { get; } = part;
    }
}
