using Platform.Engine;

namespace Wevra.Core.EngineUtil;

/// <summary>Depth-first walks over trees of engine objects, parent before children, children in the engine's order.</summary>
public static class EngineObjectUtil
{
    public static void RecurseEngineObjects(EngineObject engineObject, Action<EngineObject> action)
    {
        action(engineObject);
        foreach (var child in engineObject.Children.ToArray())
        {
            RecurseEngineObjects(child, action);
        }
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> found on the object and its whole subtree.</summary>
    public static void CollectComponents<T>(EngineObject engineObject, List<T> list) where T : class
    {
        foreach (var component in engineObject.Components)
        {
            if (component is T found)
            {
                list.Add(found);
            }
        }
        foreach (var child in engineObject.Children.ToArray())
        {
            CollectComponents(child, list);
        }
    }
}
