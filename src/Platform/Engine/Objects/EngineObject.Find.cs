namespace Platform.Engine;

public sealed partial class EngineObject
{
    /// <summary>The first active object of that name in creation order, or null.</summary>
    public static EngineObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return EngineWorld.RequireCurrent().FindActive(name);
    }

    /// <summary>The first component of that type on an active object, in creation order, or null.</summary>
    public static T? FindComponent<T>()
        where T : EngineComponent
    {
        foreach (var component in EngineWorld.RequireCurrent().AllComponents)
        {
            if (component is T match && component.IsOnActiveObject)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every component of that type on active objects, in creation order.</summary>
    public static IReadOnlyList<T> FindComponents<T>()
        where T : EngineComponent
    {
        var found = new List<T>();
        FindComponents(found);
        return found;
    }

    /// <summary>The same into a list the caller keeps (cleared first), so a search each frame allocates nothing.</summary>
    public static void FindComponents<T>(List<T> found)
        where T : EngineComponent
    {
        found.Clear();
        foreach (var component in EngineWorld.RequireCurrent().ComponentList)
        {
            if (component is T match && component.IsOnActiveObject)
            {
                found.Add(match);
            }
        }
    }
}
