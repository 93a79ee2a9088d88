using Platform.Engine;

namespace Wevra.Core.EngineUtil;

/// <summary>
/// A one-shot timer on the engine's frame clock. Every start, stop and restart goes through the dispatcher's
/// component, so routines are touched only on the main thread.
/// </summary>
public class EngineTimer : ITimer
{
    private readonly EngineThreadDispatcherScript script;
    private RoutineHandle? routine;
    private readonly Action action;

    /// <summary>Starts counting at once on the main thread, at the next frame otherwise.</summary>
    public EngineTimer(TimeSpan delay, Action action, EngineThreadDispatcherScript script)
    {
        this.action = action;
        this.script = script;
        var first = EngineThreadDispatcherScript.TimerRoutine(delay, action);
        script.Invoke(() => routine = script.StartRoutine(first));
    }

    /// <summary>A shot that has not fired never fires.</summary>
    public virtual void Cancel()
    {
        if (script.IsDestroyed)
        {
            return;
        }
        script.Invoke(StopCurrent);
    }

    /// <summary>Drops the current countdown and starts a new one; after a shot the action runs again.</summary>
    public virtual void RestartWithTime(TimeSpan newTime)
    {
        if (script.IsDestroyed)
        {
            return;
        }
        script.Invoke(() =>
        {
            StopCurrent();
            routine = script.StartRoutine(EngineThreadDispatcherScript.TimerRoutine(newTime, action));
        });
    }

    public void RestartWithTime(float newTime) => RestartWithTime(TimeSpan.FromSeconds(newTime));

    private void StopCurrent()
    {
        if (routine is not null && script.IsAlive)
        {
            script.StopRoutine(routine);
        }
    }
}
