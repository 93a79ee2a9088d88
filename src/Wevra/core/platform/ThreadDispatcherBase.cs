namespace Wevra.Core.EngineUtil;

/// <summary>Hands work to a thread, times it, and generates heartbeats on that thread.</summary>
public abstract class ThreadDispatcherBase : IDisposable
{
    protected bool disposed;

    public bool IsDisposed => disposed;

    public virtual void Dispose() => Dispose(true);

    public abstract void Invoke(Action action);

    /// <summary>
    /// True when an action handed to <see cref="Invoke"/> from the calling thread would run at once, there; a
    /// caller may then run its work directly instead of making a delegate for it.
    /// </summary>
    public virtual bool RunsInlineHere => false;

    /// <summary>A timer that runs <paramref name="action"/> once after <paramref name="delay"/>; none once disposed.</summary>
    public abstract ITimer? StartTimer(TimeSpan delay, Action action);

    /// <summary>A heartbeat raised on this dispatcher's thread; none once disposed.</summary>
    public abstract IHeartBeat? GenerateHeartBeat();

    protected abstract void Dispose(bool disposing);
}
