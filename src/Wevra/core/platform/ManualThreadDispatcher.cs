/*
 * Collects actions from any thread and runs them in arrival order on whichever thread calls
 * ProcessQueue. If built with invokeOnThisThread, work from the constructing thread skips the
 * queue and runs at once, ahead of anything still waiting. Timers feed the same path through
 * Invoke, so their actions also wait for the owner's next ProcessQueue call.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>Queues work until its owner calls <see cref="ProcessQueue"/>.</summary>
public class ManualThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly Lock lockObj = new();
    private readonly Queue<Action> queuedActions = new();
    /// <summary>
    /// Null when inline running is off; the current thread is never null, so the comparisons then
    /// fail and all work is queued.
    /// </summary>
    private readonly Thread? thread;

    /// <param name="invokeOnThisThread">When true, work handed in on the constructing thread runs at once.</param>
    public ManualThreadDispatcher(bool invokeOnThisThread)
    {
        thread = invokeOnThisThread ? Thread.CurrentThread : null;
    }

    public bool HasQueuedActions => queuedActions.Count > 0;

    public override bool RunsInlineHere => !disposed && thread == Thread.CurrentThread;

    public override void Invoke(Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        if (thread == Thread.CurrentThread)
        {
            Run(action);
            return;
        }
        lock (lockObj)
        {
            queuedActions.Enqueue(action);
        }
    }

    /// <summary>Runs queued work, including work queued while it runs, until the queue is empty.</summary>
    public void ProcessQueue()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        while (true)
        {
            Action? action;
            // The lock covers only the taking of one action, not its run, so other threads can
            // queue more work while a long action is running.
            lock (lockObj)
            {
                if (!queuedActions.TryDequeue(out action))
                {
                    return;
                }
            }
            if (action is null)
            {
                return;
            }
            Run(action);
        }
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        // When the delay ends, the action is only queued; if the dispatcher has been disposed by
        // then, Invoke drops it.
        return new ThreadedTimer(delay, () => Invoke(action));
    }

    public override IHeartBeat? GenerateHeartBeat()
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
        return new TimerHeartBeat(this, HeartBeatPeriod);
    }

    protected override void Dispose(bool disposing)
    {
        // Work still queued at this point is never run, because ProcessQueue returns at once from
        // here on.
        disposed = true;
    }

    /// <summary>
    /// Catching here lets the drain go on to the next action after one has thrown.
    /// </summary>
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log<ManualThreadDispatcher>.Error("Exception thrown during execution", e);
        }
    }
}
