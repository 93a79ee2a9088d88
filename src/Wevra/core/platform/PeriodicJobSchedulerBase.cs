/*
 * Sets the contract for a job that is started and stopped on demand, and routes the public Dispose
 * into the overload where subclasses release what they hold.
 */
namespace Wevra.Core.EngineUtil;

/// <summary>A job raised on heartbeats at most once per interval.</summary>
public abstract class PeriodicJobSchedulerBase : IDisposable
{
    public virtual void Dispose()
    {
        Dispose(true);
        // Spares a subclass with a finalizer a second cleanup.
        GC.SuppressFinalize(this);
    }

    public abstract bool Start(TimeSpan? initialDelay);

    public abstract bool Stop();

    public abstract TimeSpan Interval { get; set; }

    public abstract PeriodicJobSchedulerState State { get; }

    public abstract event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate;

    protected abstract void Dispose(bool disposing);
}
