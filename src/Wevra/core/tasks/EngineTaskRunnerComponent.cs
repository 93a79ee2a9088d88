using System.Collections;
using Platform.Engine;

namespace Wevra.Core.Tasks;

/// <summary>The component on the hidden "Engine Task Runner" object whose routines carry the kit's tasks.</summary>
public sealed class EngineTaskRunnerComponent : EngineComponent, EngineTaskRunner
{
    private const string ObjectName = "Engine Task Runner";

    private static EngineTaskRunnerComponent? instance;

    public RoutineHandle RunCoroutine(IEnumerator routine) => StartRoutine(routine);

    /// <summary>The live runner, made on a new hidden object when there is none or it was destroyed.</summary>
    public static EngineTaskRunnerComponent GetOrCreateInstance()
    {
        if (instance is null || !instance.IsAlive)
        {
            var owner = new EngineObject(ObjectName);
            if (EngineWorld.Current?.App.IsPlaying == true)
            {
                owner.KeepAcrossScenes();
            }

            owner.HideFlags = HideFlags.HideAndDontSave;
            instance = owner.AddComponent<EngineTaskRunnerComponent>();
        }

        return instance;
    }

    /// <summary>Destroys the runner's object at once; its routines stop without completing their tasks.</summary>
    public static void Cleanup()
    {
        var runner = instance;
        instance = null;
        if (runner is not null && runner.IsAlive)
        {
            EngineObject.DestroyNow(runner.Owner);
        }
    }
}
