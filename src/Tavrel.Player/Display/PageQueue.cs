using System.Threading.Channels;

namespace Tavrel.Player.Display;

/// <summary>
/// What waits to be sent to one page: step lines always, frames only while the page keeps up. Frames are queued by
/// the engine's thread and sent by the page's sender.
/// </summary>
internal sealed class PageQueue
{
    /// <summary>Frames waiting for a page before the next ones are left out.</summary>
    public const int MostFramesWaiting = 4;

    private readonly Channel<object> _channel = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });
    private int _frames;
    private int _skipped;

    public ChannelWriter<object> Writer => _channel.Writer;

    public ChannelReader<object> Reader => _channel.Reader;

    /// <summary>Queues the frame unless too many wait; true when frames were left out and the page has caught up since, so it needs a whole frame.</summary>
    public bool TryQueueFrame(FramePacket packet)
    {
        if (Volatile.Read(ref _frames) < MostFramesWaiting)
        {
            Interlocked.Increment(ref _frames);
            _channel.Writer.TryWrite(packet);
            return false;
        }

        Volatile.Write(ref _skipped, 1);
        // The sender may have sent the last one meanwhile, and would then not look again.
        return CaughtUp();
    }

    /// <summary>After a frame went out; true when frames were left out and none waits now.</summary>
    public bool FrameSent()
    {
        Interlocked.Decrement(ref _frames);
        return CaughtUp();
    }

    private bool CaughtUp() => Volatile.Read(ref _frames) == 0 && Interlocked.Exchange(ref _skipped, 0) == 1;
}
