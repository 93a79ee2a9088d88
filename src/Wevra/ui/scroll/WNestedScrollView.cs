/*
 * Splits each drag between this view and its ancestors. OnBeginDrag picks the route from the
 * event's delta and keeps it in routeToParent; the drag and end calls follow that choice, and
 * OnEndDrag clears it. DoForParents does the forwarding.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>A scroll view that hands drags along the axis it cannot scroll to the drag handlers of its ancestors.</summary>
public class WNestedScrollView : WScrollView
{
    public bool routeToParent;

    public Action<UIPointerEvent>? OnDragBegin;

    public Action<UIPointerEvent>? OnDragEnd;

    /// <summary>
    /// The drag's direction is not known yet, so the ancestors and this view are both prepared.
    /// </summary>
    public override void OnInitializePotentialDrag(UIPointerEvent eventData)
    {
        DoForParents<IInitializePotentialDragHandler>(h => h.OnInitializePotentialDrag(eventData));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(UIPointerEvent eventData)
    {
        var dx = MathF.Abs(eventData.Delta.X);
        var dy = MathF.Abs(eventData.Delta.Y);
        // With vertical scrolling only, a delta of (8, 3) goes to the ancestors and (3, 8) stays
        // here; equal amounts stay here too.
        if ((!horizontal && dx > dy) || (!vertical && dx < dy))
        {
            routeToParent = true;
            DoForParents<IBeginDragHandler>(h => h.OnBeginDrag(eventData));
        }
        else
        {
            routeToParent = false;
            base.OnBeginDrag(eventData);
        }

        OnDragBegin?.Invoke(eventData);
    }

    public override void OnPointerDrag(UIPointerEvent eventData)
    {
        if (routeToParent)
        {
            DoForParents<IPointerDragHandler>(h => h.OnPointerDrag(eventData));
        }
        else
        {
            base.OnPointerDrag(eventData);
        }
    }

    public override void OnEndDrag(UIPointerEvent eventData)
    {
        if (routeToParent)
        {
            DoForParents<IEndDragHandler>(h => h.OnEndDrag(eventData));
        }
        else
        {
            base.OnEndDrag(eventData);
        }

        routeToParent = false;
        OnDragEnd?.Invoke(eventData);
    }

    private void DoForParents<T>(Action<T> action)
        where T : class
    {
        // Starts above the owner, so this view is not called again, and climbs to the root without
        // stopping at the first handler.
        for (var parent = Owner.Parent; parent is not null; parent = parent.Parent)
        {
            foreach (var handler in parent.GetComponents<T>())
            {
                action(handler);
            }
        }
    }
}
