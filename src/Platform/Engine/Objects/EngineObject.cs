namespace Platform.Engine;

/// <summary>
/// A named object of the world holding components and children. Every member but <see cref="IsAlive"/>
/// is main-thread only and throws <see cref="EngineException"/> on a destroyed object.
/// </summary>
public sealed partial class EngineObject
{
    private readonly EngineWorld _world;
    private readonly List<EngineObject> _children = new();
    private readonly List<EngineComponent> _components = new();
    private string _name;
    private HideFlags _hideFlags;
    private bool _activeSelf = true;
    private EngineObject? _parent;
    private bool _keptAcrossScenes;
    private volatile bool _destroyed;
    private bool _destroying;

    /// <exception cref="EngineException">No world is running, or this is not its main thread.</exception>
    public EngineObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _world = EngineWorld.RequireCurrent();
        _name = name;
        _world.Register(this);
    }

    public string Name
    {
        get
        {
            Check();
            return _name;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Check();
            _name = value;
        }
    }

    public HideFlags HideFlags
    {
        get
        {
            Check();
            return _hideFlags;
        }
        set
        {
            Check();
            _hideFlags = value;
        }
    }

    public bool ActiveSelf
    {
        get
        {
            Check();
            return _activeSelf;
        }
    }

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            Check();
            return ActiveInHierarchyUnchecked;
        }
    }

    public EngineObject? Parent
    {
        get
        {
            Check();
            return _parent;
        }
    }

    /// <summary>The children in the order they were attached.</summary>
    public IReadOnlyList<EngineObject> Children
    {
        get
        {
            Check();
            return _children.AsReadOnly();
        }
    }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<EngineComponent> Components
    {
        get
        {
            Check();
            return _components.AsReadOnly();
        }
    }

    /// <summary>False once destroyed or once the world is torn down; any thread.</summary>
    public bool IsAlive => !_destroyed && !_world.IsDisposed;

    /// <summary>Whether this object survives scene changes.</summary>
    public bool IsKeptAcrossScenes
    {
        get
        {
            Check();
            return _keptAcrossScenes;
        }
    }

    internal EngineWorld World => _world;

    internal string NameUnchecked => _name;

    internal bool ActiveInHierarchyUnchecked => _activeSelf && (_parent is null || _parent.ActiveInHierarchyUnchecked);

    internal bool IsDestroying => _destroying;

    internal IReadOnlyList<EngineComponent> ComponentsUnchecked => _components;

    // The lists themselves, for walks each frame that must not allocate (read only, on the main thread).
    internal List<EngineComponent> ComponentList => _components;

    internal List<EngineObject> ChildList => _children;

    public void SetActive(bool active)
    {
        Check();
        if (_activeSelf == active)
        {
            return;
        }

        var was = ActiveInHierarchyUnchecked;
        _activeSelf = active;
        ApplyActivation(was);
    }

    /// <summary>Moves this object under another (null: to the root); its children come along.</summary>
    public void SetParent(EngineObject? parent)
    {
        Check();
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null)
        {
            parent.Check();
            for (var p = parent; p is not null; p = p._parent)
            {
                if (ReferenceEquals(p, this))
                {
                    throw new EngineException($"\"{_name}\" cannot become a child of itself or of its own child.");
                }
            }
        }

        var was = ActiveInHierarchyUnchecked;
        var previous = _parent;
        RaiseParentChanged(before: true);
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        ApplyActivation(was);
        RaiseParentChanged(before: false);
        previous?.RaiseChildrenChanged();
        parent?.RaiseChildrenChanged();
    }

    private void RaiseParentChanged(bool before)
    {
        using (_world.EnterCallbacks())
        {
            foreach (var component in _components.ToArray())
            {
                component.RaiseTransformParentChanged(before);
            }
        }
    }

    private void RaiseChildrenChanged()
    {
        if (!IsAlive)
        {
            return;
        }

        using (_world.EnterCallbacks())
        {
            foreach (var component in _components.ToArray())
            {
                component.RaiseTransformChildrenChanged();
            }
        }
    }

    /// <summary>Keeps this object (and its children) across scene changes; only root objects can be kept.</summary>
    public void KeepAcrossScenes()
    {
        Check();
        if (_parent is not null)
        {
            _world.Log.Warning($"Only root objects are kept across scenes; \"{_name}\" has a parent.");
            return;
        }

        _keptAcrossScenes = true;
    }

    public override string ToString() => _destroyed ? $"{_name} (destroyed)" : _name;

    internal void Check()
    {
        _world.CheckAccess();
        if (_destroyed)
        {
            throw new EngineException($"The object \"{_name}\" has been destroyed.");
        }
    }

    // Raises enable or disable (and first creation) down the tree where the effective state changed.
    private void ApplyActivation(bool wasActiveInHierarchy)
    {
        var now = ActiveInHierarchyUnchecked;
        if (now == wasActiveInHierarchy)
        {
            return;
        }

        using (_world.EnterCallbacks())
        {
            PropagateActivation(now);
        }
    }

    private void PropagateActivation(bool active)
    {
        foreach (var component in _components.ToArray())
        {
            if (active)
            {
                component.OnObjectActivated();
            }
            else
            {
                component.OnObjectDeactivated();
            }
        }

        foreach (var child in _children.ToArray())
        {
            if (child._activeSelf && child.IsAlive)
            {
                child.PropagateActivation(active);
            }
        }
    }
}
