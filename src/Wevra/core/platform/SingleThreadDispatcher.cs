using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// Runs work one item at a time, in order, on worker threads, with a bounded backlog: <see cref="Invoke"/> blocks
/// while <c>maxCapacity</c> actions wait or run. An action that invokes on its own dispatcher runs the new one inline.
/// </summary>
public class SingleThreadDispatcher : ThreadDispatcherBase
{
    private static readonly TimeSpan HeartBeatPeriod = TimeSpan.FromSeconds(0.1);

    private readonly Lock threadRunningLock = new();
    private readonly Lock lastTaskLock = new();
    private Thread? threadRunning;
    private Task lastTask = Task.CompletedTask;
    private readonly SemaphoreSlim capacitySemaphore;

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
            lastTask = lastTask.ContinueWith(static (_, state) =>
            {
                var (dispatcher, work) = ((SingleThreadDispatcher, Action))state!;
                dispatcher.RunChained(work);
            }, (this, action), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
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

    private void RunChained(Action action)
    {
        lock (threadRunningLock)
        {
            threadRunning = Thread.CurrentThread;
        }
        Run(action);
        lock (threadRunningLock)
        {
            threadRunning = null;
        }
        capacitySemaphore.Release();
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
