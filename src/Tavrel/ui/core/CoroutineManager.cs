using System.Collections;
using Platform.Engine;

namespace Tavrel.UI.Core;

/// <summary>The app-wide host of frame-stepped routines; they outlive the screens that start them.</summary>
public class CoroutineManager : EngineComponent
{
    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>Stops the routine; a null handle is ignored.</summary>
    public void StopCoroutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            StopRoutine(handle);
        }
    }
}
