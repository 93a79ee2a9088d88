using System.Collections;

namespace Platform.Engine;

/// <summary>A running routine: stop it through its component, or yield it from another routine to wait for it.</summary>
public sealed class RoutineHandle
{
    private volatile bool _isDone;

    internal RoutineHandle(EngineComponent component, IEnumerator? body)
    {
        Component = component;
        Body = body;
    }

    /// <summary>True once the routine ended, failed or was stopped, or its component is gone; any thread.</summary>
    public bool IsDone
    {
        get => _isDone || !Component.IsAlive;
        internal set => _isDone = value;
    }

    internal EngineComponent Component { get; }

    internal IEnumerator? Body { get; }

    internal RoutineWait Wait { get; set; }

    /// <summary>The frame in which the routine yielded; it resumes in a later frame.</summary>
    internal int WaitFrame { get; set; }

    internal double WaitUntilTime { get; set; }

    internal RoutineHandle? WaitingOn { get; set; }

    internal List<RoutineHandle>? Waiters { get; set; }

    internal bool IsStepping { get; set; }

    internal static RoutineHandle Finished(EngineComponent component) => new(component, null) { IsDone = true };
}
