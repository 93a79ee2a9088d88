using System.Collections;
using Platform.Engine;
using Wevra.Core.WLogger;

namespace Wevra.Core.EngineUtil;

/// <summary>A heartbeat raised once per frame by a routine on the dispatcher's component; the first beat comes when it starts.</summary>
public class EngineHeartBeat : IHeartBeat
{
    private readonly EngineThreadDispatcherScript script;
    private RoutineHandle? routine;
    private volatile bool disposed;

    public EngineHeartBeat(EngineThreadDispatcherScript script)
    {
        this.script = script;
        script.Invoke(() =>
        {
            // Disposed before the start reached the main thread: never beat.
            if (!disposed)
            {
                routine = script.StartRoutine(BeatRoutine());
            }
        });
    }

    public virtual event Action? HeartBeat;

    public virtual void Dispose() => Dispose(true);

    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (disposing && !script.IsDestroyed)
        {
            script.Invoke(() =>
            {
                if (routine is not null && script.IsAlive)
                {
                    script.StopRoutine(routine);
                }
                routine = null;
            });
        }
    }

    private IEnumerator BeatRoutine()
    {
        while (true)
        {
            HeartBeatRaiser.Raise(HeartBeat, Log<EngineHeartBeat>.Instance);
            yield return null;
        }
    }
}
