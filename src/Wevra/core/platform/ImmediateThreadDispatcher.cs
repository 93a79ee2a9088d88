/*
 * Carries out handed-in work before Invoke returns, on the caller's own thread, so there is no
 * queue and no thread to keep to. Exceptions from the work are logged in Run and never reach the
 * caller. Once disposed, Invoke drops its action, and timers and heartbeats come back as null.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>Runs work at once on the calling thread.</summary>
public class ImmediateThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    public ImmediateThreadDispatcher()
    {
    }

    public override bool RunsInlineHere => !disposed;

    public override void Invoke(Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        Run(action);
    }

    /// <summary>The action runs on the system timer's thread, caught: an exception there would end the process.</summary>
    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        return new ThreadedTimer(delay, () => Run(action));
    }

    public override IHeartBeat? GenerateHeartBeat()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        // Each call makes a new heartbeat with its own 0.1 second period, so two callers do not
        // share subscribers.
        return new TimerHeartBeat(this, HeartBeatPeriod);
    }

    protected override void Dispose(bool disposing)
    {
        // Only new requests look at this flag; a timer handed out earlier calls Run directly.
        disposed = true;
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log<ImmediateThreadDispatcher>.Error("Exception thrown during execution", e);
        }
    }
}
