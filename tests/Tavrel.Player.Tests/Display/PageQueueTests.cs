/*
 * Checks how a page's queue leaves out frames when the page falls behind, and when it then asks
 * for a whole one. The tests play the sender by hand: Drain takes the items out, and FrameSent
 * reports one frame as sent.
 */
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class PageQueueTests
{
    [Fact]
    public void FramesPastTheMostWaiting_AreLeftOut_AndTheLastOneSentAfterThatAsksForAWholeFrame()
    {
        var queue = new PageQueue();
        var packet = new FramePacket([], [1]);
        queue.Writer.TryWrite("a line");
        for (var i = 0; i < PageQueue.MostFramesWaiting; i++) Assert.False(queue.TryQueueFrame(packet));

        Assert.False(queue.TryQueueFrame(packet));
        // The line and the frames up to the most, without the one left out: TryQueueFrame gives
        // false for that one too, so this count is what shows the drop.
        Assert.Equal(1 + PageQueue.MostFramesWaiting, Drain(queue));

        var caughtUp = Enumerable.Range(0, PageQueue.MostFramesWaiting).Select(_ => queue.FrameSent()).ToArray();
        // Four frames were waiting, and only the FrameSent that leaves none gives true.
        Assert.Equal([false, false, false, true], caughtUp);

        // Once caught up, frames queue again, and sending them asks for nothing more.
        Assert.False(queue.TryQueueFrame(packet));
        Assert.Equal(1, Drain(queue));
        Assert.False(queue.FrameSent());
    }

    [Fact]
    public void APageThatKeepsUp_NeverAsksForAWholeFrame()
    {
        var queue = new PageQueue();
        var packet = new FramePacket([], [1]);
        for (var i = 0; i < 10; i++)
        {
            Assert.False(queue.TryQueueFrame(packet));
            Assert.Equal(1, Drain(queue));
            Assert.False(queue.FrameSent());
        }
    }

    private static int Drain(PageQueue queue)
    {
        var count = 0;
        while (queue.Reader.TryRead(out _)) count++;
        return count;
    }
}
