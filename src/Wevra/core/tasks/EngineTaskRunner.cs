using System.Collections;
using Platform.Engine;

namespace Wevra.Core.Tasks;

/// <summary>Starts frame-stepped routines on the engine.</summary>
public interface EngineTaskRunner
{
    RoutineHandle RunCoroutine(IEnumerator routine);
}
