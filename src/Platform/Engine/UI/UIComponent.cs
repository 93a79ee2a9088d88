namespace Platform.Engine.UI;

/// <summary>
/// Base of the UI's components: besides the engine's callbacks it hears when a canvas group on its object or
/// above changes and when an animation has applied properties to its object.
/// </summary>
public abstract class UIComponent : EngineComponent
{
    /// <summary>Whether the component is live, enabled and on an object active in the hierarchy.</summary>
    public virtual bool IsActive() => IsAlive && Enabled && Owner.ActiveInHierarchy;

    /// <summary>A canvas group on this object or one above it changed.</summary>
    protected internal virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>The size of the object's rectangle changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>An animation has applied properties to this object.</summary>
    protected internal virtual void OnAnimationPropertiesApplied()
    {
    }

    /// <summary>Tells every enabled UI component of the object and, when asked, of its active descendants.</summary>
    internal static void Notify(EngineObject obj, Action<UIComponent> callback, bool descendants)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        using (obj.World.EnterCallbacks())
        {
            foreach (var component in obj.GetComponents<UIComponent>())
            {
                if (!component.Enabled)
                {
                    continue;
                }

                try
                {
                    callback(component);
                }
                catch (Exception e)
                {
                    obj.World.Log.Exception(e);
                }
            }
        }

        if (!descendants)
        {
            return;
        }

        foreach (var child in obj.Children.ToArray())
        {
            Notify(child, callback, true);
        }
    }
}
