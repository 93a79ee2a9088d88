using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// Runs work one item at a time, in order, on worker threads, with a bounded backlog: <see cref="Invoke"/> blocks
/// while <c>maxCapacity</c> actions wait or run. An action that invokes on its own dispatcher runs the new one inline.
/// A worker started by the first waiting action runs every action that arrives while it works, then ends.
/// </summary>
public class SingleThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly Lock threadRunningLock = new();
    private readonly Lock lastTaskLock = new();
    private Thread? threadRunning;
    private Task lastTask = Task.CompletedTask;
    private readonly SemaphoreSlim capacitySemaphore;

    // Actions waiting for the worker, and whether a worker is draining them; both under lastTaskLock.
    private readonly Queue<Action> waiting = new();
    private bool draining;

    public SingleThreadDispatcher(int maxCapacity)
    {
        // A capacity below one would block every caller for ever.
        if (!Preconditions.True(maxCapacity > 0, "maxCapacity > 0"))
        {
            maxCapacity = 1;
        }
        capacitySemaphore = new SemaphoreSlim(maxCapacity, maxCapacity);
    }

    /// <summary>1 while the last chained action is unfinished, else 0.</summary>
    public int Count
    {
        get
        {
            lock (lastTaskLock)
            {
                return lastTask.IsCompleted ? 0 : 1;
            }
        }
    }

    public override void Invoke(Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return;
        }
        if (IsRunningThread())
        {
            Run(action);
            return;
        }
        capacitySemaphore.Wait();
        lock (lastTaskLock)
        {
            waiting.Enqueue(action);
            if (draining)
            {
                return;
            }
            // One worker takes actions until none wait, so a busy dispatcher costs no task per action.
            draining = true;
            lastTask = Task.Factory.StartNew(static state => ((SingleThreadDispatcher)state!).Drain(), this,
                CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
        }
    }

    /// <summary>Blocks until every chained action has run.</summary>
    public void WaitToFinish()
    {
        Task task;
        lock (lastTaskLock)
        {
            task = lastTask;
        }
        if (task.IsCompleted)
        {
            return;
        }
        if (IsRunningThread())
        {
            // Waiting from inside the chain would wait for itself for ever.
            Log<SingleThreadDispatcher>.Error("WaitToFinish called from an action of this dispatcher; not waiting");
            return;
        }
        try
        {
            task.Wait();
        }
        catch (AggregateException e)
        {
            var inner = e.InnerException;
            Log<SingleThreadDispatcher>.Error("Exception thrown during lastTask.Wait().  {0} {1}", e,
                inner?.Message ?? "", inner?.StackTrace ?? "Unknown");
        }
    }

    public override ITimer? StartTimer(TimeSpan delay, Action action)
    {
        if (!Preconditions.False(disposed, "disposed"))
        {
            return null;
        }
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

    /// <summary>Waits for the work chained so far, then refuses further work.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        if (disposing)
        {
            WaitToFinish();
        }
        disposed = true;
    }

    private bool IsRunningThread()
    {
        lock (threadRunningLock)
        {
            return threadRunning == Thread.CurrentThread;
        }
    }

    /// <summary>True, from inside an action, when further actions wait behind it.</summary>
    internal bool HasWaitingActions
    {
        get
        {
            lock (lastTaskLock)
            {
                return waiting.Count > 0;
            }
        }
    }

    private void Drain()
    {
        lock (threadRunningLock)
        {
            threadRunning = Thread.CurrentThread;
        }
        while (true)
        {
            Action action;
            lock (lastTaskLock)
            {
                if (!waiting.TryDequeue(out action!))
                {
                    // Cleared before a new worker can start, so it never sees this thread as the running one.
                    lock (threadRunningLock)
                    {
                        threadRunning = null;
                    }
                    draining = false;
                    return;
                }
            }
            Run(action);
            capacitySemaphore.Release();
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log<SingleThreadDispatcher>.Error("Exception thrown during execution", e);
        }
    }
}
