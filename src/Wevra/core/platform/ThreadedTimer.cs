using Wevra.Core.ErrorHandling;

namespace Wevra.Core.EngineUtil;

/// <summary>A one-shot timer whose action runs on a system timer thread.</summary>
public class ThreadedTimer : ITimer, IDisposable
{
    private System.Threading.ITimer? timer;
    private readonly Action action;
    private bool disposed;
    private readonly TimeProvider timeProvider;
    private readonly Lock timerLock = new();

    public ThreadedTimer(TimeSpan delay, Action action) : this(delay, action, TimeProvider.System)
    {
    }

    internal ThreadedTimer(TimeSpan delay, Action action, TimeProvider timeProvider)
    {
        // A missing action would throw on the timer's thread and end the process.
        this.action = Preconditions.NotNull(action, "action") ? action : static () => { };
        this.timeProvider = timeProvider;
        Start(delay);
    }

    public virtual void Cancel()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        Stop();
    }

    /// <summary>Drops a pending shot and starts a new one; after a shot this makes the action run again.</summary>
    public virtual void RestartWithTime(TimeSpan newTime)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        Start(newTime);
    }

    public void RestartWithTime(float newTime)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        Start(TimeSpan.FromSeconds(newTime));
    }

    public virtual void Dispose() => Dispose(true);

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        if (disposing)
        {
            Stop();
        }
        disposed = true;
    }

    private void Start(TimeSpan delay)
    {
        // The swap is locked so that racing restarts cannot leave an orphan timer running.
        lock (timerLock)
        {
            timer?.Dispose();
            timer = timeProvider.CreateTimer(static state => ((ThreadedTimer)state!).action(), this,
                TimerDueTime.Clamp(delay), Timeout.InfiniteTimeSpan);
        }
    }

    private void Stop()
    {
        lock (timerLock)
        {
            timer?.Dispose();
            timer = null;
        }
    }
}
