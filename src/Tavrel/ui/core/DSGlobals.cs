/*
 * Finds manager components on the scene objects handed to Register and remembers each hit by its
 * type. Both GetManager lookups ask the cache first and scan only on a miss, so an object must be
 * registered before a scan can reach it. GetManagers bypasses the cache and reads the live objects
 * afresh. Reset empties both collections together, since the cached components came from the
 * registered objects.
 */
using Platform.Engine;

namespace Tavrel.UI.Core;

/// <summary>A registry of scene objects and a cache of manager components by type.</summary>
public static class DSGlobals
{
    private static readonly HashSet<EngineObject> gameObjects = new();
    /// <summary>
    /// Keyed by the requested T, not by the component's runtime type: a lookup by interface and one
    /// by class hold separate entries.
    /// </summary>
    private static readonly Dictionary<Type, object> managerCache = new();

    public static void Register(EngineObject o)
    {
        if (o is not null)
        {
            gameObjects.Add(o);
        }
    }

    public static void Reset()
    {
        gameObjects.Clear();
        managerCache.Clear();
    }

    public static T? GetManager<T>()
        where T : class
    {
        if (managerCache.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        foreach (var o in gameObjects)
        {
            if (o.IsAlive && o.GetComponent<T>() is { } found)
            {
                managerCache[typeof(T)] = found;
                return found;
            }
        }

        // A miss is not cached, so a manager registered later can still be found by the next call.
        return null;
    }

    /// <summary>Asks the first live registered object for a component by type name, and no other object.</summary>
    public static T? GetManager<T>(string managerName)
        where T : class
    {
        if (managerCache.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        var first = gameObjects.FirstOrDefault(o => o.IsAlive);
        if (first?.GetComponent(managerName) is T found)
        {
            managerCache[typeof(T)] = found;
            return found;
        }

        return null;
    }

    public static T[] GetManagers<T>()
        where T : class => gameObjects.Where(o => o.IsAlive).SelectMany(o => o.GetComponents<T>()).ToArray();

    public static T[] GetManagers<T>(EngineObject? o)
        where T : class => o is null || !o.IsAlive ? Array.Empty<T>() : o.GetComponents<T>().ToArray();
}
