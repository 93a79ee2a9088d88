namespace Platform.Engine;

/// <summary>
/// Behaviour attached to an object. The engine calls the callbacks on the main thread; an exception thrown by one
/// is written to the engine log as an exception entry and the engine carries on.
/// </summary>
public abstract partial class EngineComponent
{
    private EngineObject? _owner;
    private bool _enabled = true;
    private bool _created;
    private bool _enableRaised;
    private bool _started;
    private volatile bool _destroyed;

    /// <summary>The object this component belongs to.</summary>
    public EngineObject Owner
    {
        get
        {
            var owner = _owner ?? throw new EngineException($"{GetType().Name} is not attached to an object; add it with AddComponent.");
            owner.World.CheckAccess();
            return owner;
        }
    }

    /// <summary>Whether the per-frame callbacks run; changing it raises enable or disable on an active object.</summary>
    public bool Enabled
    {
        get
        {
            CheckAlive();
            return _enabled;
        }
        set
        {
            CheckAlive();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            var owner = _owner!;
            if (!_created || owner.IsDestroying || !owner.ActiveInHierarchyUnchecked)
            {
                return;
            }

            using (owner.World.EnterCallbacks())
            {
                if (value)
                {
                    RaiseEnable();
                }
                else
                {
                    RaiseDisable();
                }
            }
        }
    }

    /// <summary>False once the component or its object is destroyed, or the world torn down; any thread.</summary>
    public bool IsAlive => _owner is not null && !_destroyed && _owner.IsAlive;

    internal bool IsOnActiveObject => IsAlive && _owner!.ActiveInHierarchyUnchecked;

    internal bool WantsStart => !_started && _created && _enabled && IsLiveAndActive;

    internal bool WantsFrame => _started && _enabled && IsLiveAndActive;

    internal bool WantsAppCallbacks => _created && _enabled && IsLiveAndActive;

    internal EngineWorld World => _owner!.World;

    private bool IsLiveAndActive => IsAlive && !_owner!.IsDestroying && _owner.ActiveInHierarchyUnchecked;

    /// <summary>When added to an active object, or when its object first becomes active.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    /// <summary>Once, in the frame of its first per-frame call, before it.</summary>
    protected virtual void OnStart()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnPause(bool paused)
    {
    }

    protected virtual void OnFocus(bool focused)
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>A child was added to or taken from this component's object.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    /// <summary>This component's object is about to move to another parent.</summary>
    protected virtual void OnBeforeTransformParentChanged()
    {
    }

    /// <summary>This component's object moved to another parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    internal void Attach(EngineObject owner) => _owner = owner;

    // Removes only this component, with its disable and destruction callbacks.
    internal void DestroyImmediately()
    {
        if (!IsAlive)
        {
            return;
        }

        var owner = _owner!;
        OnObjectDestroying();
        OnObjectDestroyed();
        owner.Detach(this);
        World.Unregister(this);
    }

    internal void OnObjectActivated()
    {
        if (!IsAlive)
        {
            return;
        }

        if (!_created)
        {
            _created = true;
            Guard(OnCreate);
        }

        // The creation callback may have disabled it or deactivated the object.
        if (_enabled && IsLiveAndActive)
        {
            RaiseEnable();
        }
    }

    internal void OnObjectDeactivated()
    {
        RaiseDisable();
        World.Routines.StopAll(this);
    }

    internal void OnObjectDestroying()
    {
        RaiseDisable();
        World.Routines.StopAll(this);
    }

    internal void OnObjectDestroyed()
    {
        if (_created)
        {
            Guard(OnDestroyed);
        }

        World.Routines.StopAll(this);
        _destroyed = true;
    }

    internal void RaiseTransformChildrenChanged()
    {
        if (WantsAppCallbacks)
        {
            Guard(OnTransformChildrenChanged);
        }
    }

    internal void RaiseTransformParentChanged(bool before)
    {
        if (WantsAppCallbacks)
        {
            Guard(before ? OnBeforeTransformParentChanged : OnTransformParentChanged);
        }
    }

    internal void RaiseStart()
    {
        _started = true;
        Guard(OnStart);
    }

    // The per-frame callbacks are guarded in place: a delegate of each, every frame, would be an idle frame's garbage.
    internal void RaiseFrame()
    {
        try
        {
            OnFrame();
        }
        catch (Exception e)
        {
            World.Log.Exception(e);
        }
    }

    internal void RaiseLateFrame()
    {
        try
        {
            OnLateFrame();
        }
        catch (Exception e)
        {
            World.Log.Exception(e);
        }
    }

    internal void RaisePause(bool paused) => Guard(() => OnPause(paused));

    internal void RaiseFocus(bool focused) => Guard(() => OnFocus(focused));

    internal void CheckAlive()
    {
        var owner = _owner ?? throw new EngineException($"{GetType().Name} is not attached to an object; add it with AddComponent.");
        owner.World.CheckAccess();
        if (!IsAlive)
        {
            throw new EngineException($"The component {GetType().Name} of \"{owner.NameUnchecked}\" has been destroyed.");
        }
    }

    private void RaiseEnable()
    {
        if (_enableRaised)
        {
            return;
        }

        _enableRaised = true;
        Guard(OnEnable);
    }

    private void RaiseDisable()
    {
        if (!_enableRaised)
        {
            return;
        }

        _enableRaised = false;
        Guard(OnDisable);
    }

    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            World.Log.Exception(e);
        }
    }
}
