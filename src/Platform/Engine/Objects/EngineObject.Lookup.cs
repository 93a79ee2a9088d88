namespace Platform.Engine;

public sealed partial class EngineObject
{
    private int _layer;

    /// <summary>The object's layer number (0 to 31); objects start on layer 0.</summary>
    public int Layer
    {
        get
        {
            Check();
            return _layer;
        }
        set
        {
            Check();
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    /// <summary>The first live component whose type is named so (short or full name), or null.</summary>
    public EngineComponent? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        Check();
        foreach (var component in _components)
        {
            var type = component.GetType();
            if (component.IsAlive && (type.Name == typeName || type.FullName == typeName))
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>Every live component of that type (or implementing that interface), in the order they were added.</summary>
    public IReadOnlyList<T> GetComponents<T>()
        where T : class
    {
        Check();
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>The first live component of that type on this object or, going up, on its parents.</summary>
    public T? GetComponentInParents<T>()
        where T : class
    {
        for (var obj = this; obj is not null; obj = obj.Parent)
        {
            var found = obj.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of that type on this object and its descendants (active ones unless asked), depth first.</summary>
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        Check();
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;
    }

    private static void Collect<T>(EngineObject obj, List<T> found, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchyUnchecked)
        {
            return;
        }

        found.AddRange(obj.GetComponents<T>());
        foreach (var child in obj._children)
        {
            Collect(child, found, includeInactive);
        }
    }
}
