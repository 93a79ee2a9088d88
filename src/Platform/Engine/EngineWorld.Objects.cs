namespace Platform.Engine;

public sealed partial class EngineWorld
{
    private readonly List<EngineObject> _objects = new();
    private readonly List<EngineComponent> _components = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<EngineComponent> _pendingComponentDestroy = new();

    /// <summary>Live objects in creation order.</summary>
    internal IReadOnlyList<EngineObject> Objects => _objects;

    /// <summary>Live components in creation order, across all objects.</summary>
    internal IReadOnlyList<EngineComponent> AllComponents => _components;

    /// <summary>The same, as the list itself: a foreach over it allocates no enumerator.</summary>
    internal List<EngineComponent> ComponentList => _components;

    internal void Register(EngineObject obj) => _objects.Add(obj);

    internal void Register(EngineComponent component) => _components.Add(component);

    internal void Unregister(EngineObject obj)
    {
        _objects.Remove(obj);
        _pendingDestroy.Remove(obj);
    }

    internal void Unregister(EngineComponent component) => _components.Remove(component);

    internal void DestroyAtEndOfFrame(EngineObject obj)
    {
        if (!_pendingDestroy.Contains(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    internal void DestroyAtEndOfFrame(EngineComponent component)
    {
        if (!_pendingComponentDestroy.Contains(component))
        {
            _pendingComponentDestroy.Add(component);
        }
    }

    /// <summary>Destroys, with their callbacks, the root objects the filter picks (and their children).</summary>
    internal void DestroyAll(Func<EngineObject, bool> filter)
    {
        var roots = _objects.Where(o => o.Parent is null && filter(o)).ToArray();
        foreach (var root in roots)
        {
            root.DestroyImmediately();
        }
    }

    private void RunPendingDestroys()
    {
        // Destruction callbacks may ask for more destroys; those run in this same pass.
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                var component = _pendingComponentDestroy[0];
                _pendingComponentDestroy.RemoveAt(0);
                component.DestroyImmediately();
                continue;
            }

            var obj = _pendingDestroy[0];
            _pendingDestroy.RemoveAt(0);
            obj.DestroyImmediately();
        }
    }
}
