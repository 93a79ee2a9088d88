using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>
/// Base of the gesture recognisers: it can pass every pointer event it receives on to handlers of the same kind on
/// all ancestors and on explicit targets, so a gesture does not swallow what a scroll view above it needs.
/// </summary>
public abstract class WGesture : EngineComponent
{
    public bool ForwardEventsToParents;
    public bool ForwardEventsToTargets;
    public EngineObject?[]? EventTargets;

    private UIRectangle? _rectTransform;

    public UIRectangle? RectTransform => _rectTransform is { IsAlive: true } ? _rectTransform : _rectTransform = Owner.GetComponent<UIRectangle>();

    /// <summary>Seconds since start-up, unaffected by time scaling.</summary>
    protected static float Now => EngineWorld.Current?.Clock.RealTimeSinceStart ?? 0f;

    public void ForwardEvents<T>(Action<T> action)
        where T : class
    {
        if (ForwardEventsToParents)
        {
            ForwardEventToParents(action);
        }

        if (ForwardEventsToTargets)
        {
            ForwardEventToTargets(action);
        }
    }

    /// <summary>Every handler of the kind on every ancestor, from the parent up to the root.</summary>
    public void ForwardEventToParents<T>(Action<T> action)
        where T : class
    {
        for (var ancestor = Owner.Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            foreach (var handler in ancestor.GetComponents<T>())
            {
                action(handler);
            }
        }
    }

    /// <summary>Every handler of the kind on each target in order; missing targets are skipped.</summary>
    public void ForwardEventToTargets<T>(Action<T> action)
        where T : class
    {
        if (EventTargets is not { Length: > 0 } targets)
        {
            return;
        }

        foreach (var target in targets)
        {
            if (target is not { IsAlive: true })
            {
                continue;
            }

            foreach (var handler in target.GetComponents<T>())
            {
                action(handler);
            }
        }
    }
}
