using Platform.Engine;

namespace Tavrel.UI.Utility;

/// <summary>
/// The base of the scene's singleton components: one instance per type, set when the component is created,
/// or found in the scene on first use. A destroyed instance reads as unset.
/// </summary>
public abstract class SingletonComponent<T> : EngineComponent
    where T : EngineComponent
{
    private static T? instance;

#pragma warning disable CS0414 // kept as the library has it; nothing sets or reads it
    protected bool isInitialized = false;
#pragma warning restore CS0414

    public static T? Instance
    {
        get
        {
            if (!Exists())
            {
                instance = EngineObject.FindComponent<T>();
            }

            if (instance is null)
            {
                EngineWorld.Current?.Log.Warning($"[SingletonComponent] Returning null instance for component of type {typeof(T)}.");
            }

            return instance;
        }
    }

    public static bool Exists() => instance is not null && instance.IsAlive;

    /// <summary>Makes this object's <typeparamref name="T"/> the instance, unless another one already is.</summary>
    public bool SetInstance()
    {
        var mine = Owner.GetComponent<T>();
        if (Exists() && !ReferenceEquals(instance, mine))
        {
            EngineWorld.Current?.Log.Warning("[SingletonComponent] Instance already set for type " + typeof(T).Name);
            return false;
        }

        instance = mine;
        return true;
    }

    protected override void OnCreate() => SetInstance();
}
