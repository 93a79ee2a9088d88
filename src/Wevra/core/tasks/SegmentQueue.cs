namespace Wevra.Core.Util;

/// <summary>
/// A first-in-first-out queue kept in fixed-size segments: it grows a segment at a time instead of doubling one array,
/// so a long queue (a batcher's while offline) holds at most about one segment of spare room and growth copies nothing.
/// </summary>
internal sealed class SegmentQueue<T>
{
    private const int SegmentSize = 128;

    private Segment? head;
    private Segment? tail;
    private int headIndex;
    private int tailIndex;

    // One emptied segment kept for the next growth, so a queue that hovers at a segment's edge allocates none.
    private Segment? spare;

    public int Count { get; private set; }

    public void Enqueue(T item)
    {
        if (tail is null)
        {
            head = tail = TakeSegment();
            headIndex = tailIndex = 0;
        }
        else if (tailIndex == SegmentSize)
        {
            var next = TakeSegment();
            tail.Next = next;
            tail = next;
            tailIndex = 0;
        }

        tail.Items[tailIndex++] = item;
        Count++;
    }

    public T Dequeue()
    {
        if (Count == 0) throw new InvalidOperationException("Queue empty.");
        var segment = head!;
        var item = segment.Items[headIndex];
        segment.Items[headIndex++] = default!;
        Count--;
        if (Count == 0)
        {
            // Empty: start over at the front of the one segment left.
            headIndex = tailIndex = 0;
        }
        else if (headIndex == SegmentSize)
        {
            head = segment.Next;
            segment.Next = null;
            spare ??= segment;
            headIndex = 0;
        }

        return item;
    }

    private Segment TakeSegment()
    {
        var segment = spare ?? new Segment();
        spare = null;
        return segment;
    }

    private sealed class Segment
    {
        public readonly T[] Items = new T[SegmentSize];
        public Segment? Next;
    }
}
