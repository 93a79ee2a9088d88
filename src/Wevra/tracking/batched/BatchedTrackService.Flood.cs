using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// The three sliding windows (events queued, batches sent, events sent), shared by both priorities.
public partial class BatchedTrackService
{
    private DateTime lastFloodCheck = DateTime.MinValue;

    /// <summary>
    /// How many of <paramref name="count"/> new items are over <paramref name="max"/> within the flood time;
    /// the part that fits is recorded. Off (nothing recorded) when the flood time is not positive.
    /// </summary>
    private int CheckFloodControl(int count, Queue<FloodWindowItem> floodWindow, ref int floodWindowCount, int max)
    {
        var floodTime = batchedTrackSettings!.FloodTime;
        if (floodTime.TotalSeconds <= 0) return 0;
        var now = TimeUtil.CurrentDateTime();
        if (now < lastFloodCheck) RestampFloodWindowsAhead(now);
        lastFloodCheck = now;

        // Old items leave also while the limit is off, so a window without a limit stays bounded.
        var oldest = now - floodTime;
        while (floodWindow.Count > 0 && floodWindow.Peek().Timestamp < oldest)
        {
            floodWindowCount -= floodWindow.Dequeue().Count;
        }

        if (max <= 0 || floodWindowCount + count <= max)
        {
            floodWindow.Enqueue(new FloodWindowItem(count, now));
            floodWindowCount += count;
            return 0;
        }

        var excess = floodWindowCount + count - max;
        if (floodWindowCount < max) floodWindow.Enqueue(new FloodWindowItem(max - floodWindowCount, now));
        floodWindowCount = max;
        return excess;
    }

    /// <summary>
    /// Items stamped ahead of <paramref name="now"/> mean the clock was set back: they are stamped now, so they leave
    /// within one flood time rather than stay for the length of the jump.
    /// </summary>
    private void RestampFloodWindowsAhead(DateTime now)
    {
        foreach (var window in new[] { callQueuedFloodWindow, batchFloodWindow, callSentFloodWindow })
        {
            var items = window.ToArray();
            window.Clear();
            foreach (var item in items) window.Enqueue(item.Timestamp > now ? new FloodWindowItem(item.Count, now) : item);
        }
    }

    /// <summary>One entry of a flood window: how many items were admitted at that time.</summary>
    public readonly struct FloodWindowItem
    {
        public FloodWindowItem(int count, DateTime timestamp)
        {
            Count = count;
            Timestamp = timestamp;
        }

        public int Count { get; }

        public DateTime Timestamp { get; }
    }
}
