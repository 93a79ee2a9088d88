using System.Collections;

namespace Platform.Engine;

public abstract partial class EngineComponent
{
    /// <summary>
    /// Starts a frame-stepped routine; its first step runs at once. On an inactive object nothing runs,
    /// an error is logged and the handle is already done.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        CheckAlive();
        if (_owner!.IsDestroying || !_owner.ActiveInHierarchyUnchecked)
        {
            World.Log.Error($"Routine not started: the object \"{_owner.NameUnchecked}\" is inactive.");
            return RoutineHandle.Finished(this);
        }

        return World.Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component; routines waiting for it go on in the next frame.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        CheckAlive();
        if (handle is not null && ReferenceEquals(handle.Component, this))
        {
            World.Routines.Stop(handle);
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        CheckAlive();
        World.Routines.StopAll(this);
    }
}
