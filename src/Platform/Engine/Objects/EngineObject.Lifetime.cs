namespace Platform.Engine;

public sealed partial class EngineObject
{
    /// <summary>Adds a component; its creation and enable callbacks run at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : EngineComponent, new()
    {
        Check();
        if (_destroying)
        {
            throw new EngineException($"Cannot add a component to \"{_name}\" while it is being destroyed.");
        }

        var component = new T();
        component.Attach(this);
        _components.Add(component);
        _world.Register(component);
        if (ActiveInHierarchyUnchecked)
        {
            using (_world.EnterCallbacks())
            {
                component.OnObjectActivated();
            }
        }

        return component;
    }

    /// <summary>The first component of that type (or implementing that interface), or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        Check();
        foreach (var component in _components)
        {
            if (component is T match && component.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its children at the end of the current frame (or of the next one, between frames).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        obj._world.CheckAccess();
        if (!obj._destroyed && !obj._destroying)
        {
            obj._world.DestroyAtEndOfFrame(obj);
        }
    }

    /// <summary>Removes the component from its object at the end of the current frame (or of the next one, between frames).</summary>
    public static void Destroy(EngineComponent? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }

        component.Owner.World.DestroyAtEndOfFrame(component);
    }

    /// <summary>Destroys the object and its children at once: disable and destruction callbacks run before this returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        obj._world.CheckAccess();
        using (obj._world.EnterCallbacks())
        {
            obj.DestroyImmediately();
        }
    }

    internal void DestroyImmediately()
    {
        if (_destroyed || _destroying)
        {
            return;
        }

        var subtree = new List<EngineObject>();
        CollectSubtree(subtree);
        foreach (var obj in subtree)
        {
            obj._destroying = true;
        }

        // Disable first across the whole tree, then the destruction callbacks, so none sees a half-torn sibling.
        foreach (var obj in subtree)
        {
            foreach (var component in obj._components.ToArray())
            {
                component.OnObjectDestroying();
            }
        }

        foreach (var obj in subtree)
        {
            foreach (var component in obj._components.ToArray())
            {
                component.OnObjectDestroyed();
                _world.Unregister(component);
            }
        }

        _parent?._children.Remove(this);
        foreach (var obj in subtree)
        {
            obj._destroyed = true;
            _world.Unregister(obj);
        }
    }

    internal void Detach(EngineComponent component) => _components.Remove(component);

    private void CollectSubtree(List<EngineObject> into)
    {
        into.Add(this);
        foreach (var child in _children)
        {
            child.CollectSubtree(into);
        }
    }
}
