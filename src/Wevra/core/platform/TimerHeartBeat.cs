using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>A periodic heartbeat on a system timer, delivered through a dispatcher; the first beat is immediate.</summary>
public class TimerHeartBeat : IHeartBeat
{
    private readonly System.Threading.ITimer? timer;
    private bool disposed;
    private readonly Action raise;

    public TimerHeartBeat(ThreadDispatcherBase threadDispatcher, TimeSpan delay)
        : this(threadDispatcher, delay, TimeProvider.System)
    {
    }

    internal TimerHeartBeat(ThreadDispatcherBase threadDispatcher, TimeSpan delay, TimeProvider timeProvider)
    {
        raise = () => HeartBeatRaiser.Raise(HeartBeat, Log<TimerHeartBeat>.Instance);
        // Without a dispatcher every tick would throw on the timer's thread; such a heartbeat never beats.
        if (!Preconditions.NotNull(threadDispatcher, "threadDispatcher"))
        {
            return;
        }

        timer = timeProvider.CreateTimer(static state =>
        {
            var (dispatcher, beat) = ((ThreadDispatcherBase, TimerHeartBeat))state!;
            dispatcher.Invoke(beat.raise);
        }, (threadDispatcher, this), TimeSpan.Zero, TimerDueTime.ClampPeriod(delay));
    }

    public virtual event Action? HeartBeat;

    public virtual void Dispose() => Dispose(true);

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        if (disposing)
        {
            timer?.Dispose();
        }
        disposed = true;
    }
}
