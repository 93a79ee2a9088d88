/*
 * Moves its object with the pointer and decides at the drop whether it stays. The start of a drag
 * records position and parent; the end compares parents, so a drop target accepts the object by
 * re-parenting it before OnEndDrag runs.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Tavrel.UI.Utility;

/// <summary>Lets its object be dragged; a drop that did not re-parent it sends it back where it started.</summary>
public class DragHandeler : EngineComponent, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
{
    public Vector3 startPosition;
    public EngineObject? startParent;
    private bool dragging;

    public void OnBeginDrag(UIPointerEvent pointerEvent)
    {
        dragging = true;
        startPosition = Owner.GetComponent<UIRectangle>()?.WorldPosition ?? Vector3.Zero;
        startParent = Owner.Parent;
        if (Owner.GetComponent<UICanvasGroup>() is { } group)
        {
            // Lets the pointer's raycast reach what lies under the dragged object; OnEndDrag turns
            // blocking on again.
            group.BlocksRaycasts = false;
        }
    }

    public void OnPointerDrag(UIPointerEvent pointerEvent)
    {
        if (dragging && Owner.GetComponent<UIRectangle>() is { } rect)
        {
            rect.AnchoredPosition += pointerEvent.Delta;
        }
    }

    public void OnEndDrag(UIPointerEvent pointerEvent)
    {
        dragging = false;
        if (Owner.GetComponent<UICanvasGroup>() is { } group)
        {
            group.BlocksRaycasts = true;
        }

        // Same parent means nothing took the object, so it returns to its starting world position.
        if (ReferenceEquals(Owner.Parent, startParent))
        {
            Owner.GetComponent<UIRectangle>()?.SetWorldPosition(startPosition);
        }
    }
}
