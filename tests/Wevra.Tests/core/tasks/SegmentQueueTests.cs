/*
 * Checks SegmentQueue against Queue<T> as the model: both get the same random enqueues and
 * dequeues, and each item and the count after each step must agree. The seed fixes the run, so a
 * failing case repeats exactly.
 */
using Wevra.Core.Util;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Core.Tasks;

public class SegmentQueueTests
{
    // Runs of enqueues and dequeues that cross segment edges, empty the queue at an edge and refill it, against Queue<T>.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AnyRunOfEnqueuesAndDequeues_GivesTheItemsInTheOrderQueueGives(int seed)
    {
        var random = new Random(seed);
        var expected = new Queue<string>();
        var queue = new SegmentQueue<string>();
        var next = 0;
        for (var step = 0; step < 400; step++)
        {
            // Next excludes its upper bound. Steps 0 to 24 of each 50 add up to 299 items, steps
            // 25 to 49 at most 19, so the queue grows and then shrinks.
            var enqueues = random.Next(0, step % 50 < 25 ? 300 : 20);
            for (var i = 0; i < enqueues; i++)
            {
                expected.Enqueue(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
                queue.Enqueue(next++.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            // The + 1 lets a seventh step empty the queue, while the model's count caps the draw
            // so neither queue is dequeued when empty.
            var dequeues = random.Next(0, step % 7 == 0 ? expected.Count + 1 : Math.Min(expected.Count, 200) + 1);
            for (var i = 0; i < dequeues; i++) Assert.Equal(expected.Dequeue(), queue.Dequeue());
            Assert.Equal(expected.Count, queue.Count);
        }

        while (expected.Count > 0) Assert.Equal(expected.Dequeue(), queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }
}
