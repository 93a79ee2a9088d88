using System.Collections;
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// The per-frame component of the main-thread dispatcher: runs the work other threads queued, then pumps the
/// heartbeat. Work handed in on the main thread runs at once.
/// </summary>
public class EngineThreadDispatcherScript : EngineComponent
{
    [ThreadStatic]
    private static bool isEngineThread;

    private readonly Lock lockObj = new();
    private Queue<Action> writeQueue = new();
    private Queue<Action> readQueue = new();
    private volatile bool destroyed;

    /// <summary>
    /// True only on a thread that constructed an <see cref="EngineThreadDispatcher"/> and runs the live world's
    /// frames. The mark alone is not enough: a pooled thread that once made a dispatcher keeps it, and would
    /// otherwise run socket and timer completions inline on itself.
    /// </summary>
    public static bool IsEngineThread
    {
        get => isEngineThread && EngineWorld.Current is { IsMainThread: true };
        internal set => isEngineThread = value;
    }

    public bool IsDestroyed => destroyed;

    /// <summary>The heartbeat pumped after each frame's work.</summary>
    public ManualHeartBeat? HeartBeat { get; set; }

    /// <summary>Runs the action now on the main thread; from any other thread it runs in the next frame.</summary>
    public void Invoke(Action action)
    {
        if (IsEngineThread)
        {
            Run(action);
            return;
        }
        lock (lockObj)
        {
            writeQueue.Enqueue(action);
        }
    }

    public ITimer StartTimer(TimeSpan delay, Action action) => new EngineTimer(delay, action, this);

    protected override void OnFrame()
    {
        lock (lockObj)
        {
            if (writeQueue.Count > 0)
            {
                (writeQueue, readQueue) = (readQueue, writeQueue);
            }
        }
        // Work queued by other threads from here on lands in the new write queue: it runs next frame.
        while (readQueue.TryDequeue(out var action))
        {
            Run(action);
        }
        HeartBeat?.Pump();
    }

    protected override void OnDestroyed()
    {
        destroyed = true;
    }

    /// <summary>Waits the delay on the frame clock, then runs the action once.</summary>
    internal static IEnumerator TimerRoutine(TimeSpan delay, Action action)
    {
        yield return new WaitSeconds((float)TimerDueTime.Clamp(delay).TotalSeconds);
        action();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log<EngineThreadDispatcher>.Error("Exception thrown during execution", e);
        }
    }
}
