/*
 * Handles pressing and dragging of the slider, and the mirroring of its layout when the direction
 * changes. A press on the handle records the grab point in m_Offset; a press elsewhere moves the
 * value at once through UpdateDrag, which later drags use as well. UpdateDrag writes
 * normalizedValue, so limits, rounding, visuals and the change event follow from Set. SetDirection
 * applies the two recursive flip helpers to the slider's rectangle and its children.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WSlider
{
    public override void OnPointerDown(UIPointerEvent eventData)
    {
        // A rejected press does not reach the base either, so it neither selects the widget nor
        // marks it as pressed.
        if (!MayDrag(eventData))
        {
            return;
        }

        base.OnPointerDown(eventData);
        m_IsSliding = true;
        // Cleared on each press so that an earlier grab point does not shift a press on the track.
        m_Offset = Vector2.Zero;
        var camera = EventCamera;
        if (m_HandleContainerRect is not null && m_HandleRect is not null && UIGeometry.Contains(m_HandleRect, eventData.PressPosition, camera))
        {
            // Grabbed on the handle: the value keeps still and moves with the grab point.
            if (UIGeometry.ScreenPointToLocalPoint(m_HandleRect, eventData.PressPosition, camera, out var local))
            {
                m_Offset = local;
            }
        }
        else
        {
            UpdateDrag(eventData, camera);
        }
    }

    public override void OnPointerUp(UIPointerEvent eventData)
    {
        // Not filtered by MayDrag, so sliding also ends when the slider stopped being interactable
        // during the press.
        base.OnPointerUp(eventData);
        m_IsSliding = false;
    }

    public virtual void OnDrag(UIPointerEvent eventData)
    {
        if (!MayDrag(eventData))
        {
            return;
        }

        UpdateDrag(eventData, EventCamera);
    }

    /// <summary>Dragging starts with the first move.</summary>
    public virtual void OnInitializePotentialDrag(UIPointerEvent eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Flips the slider's own rectangle layout with the direction when asked: across the axes when the axis
    /// changed, along the new axis when the reversal changed.
    /// </summary>
    public void SetDirection(Direction direction, bool includeRectLayouts)
    {
        // Both are computed from the direction, so they must be read before it is assigned.
        var oldAxis = axis;
        var oldReverse = reverseValue;
        this.direction = direction;
        if (!includeRectLayouts || Owner.GetComponent<UIRectangle>() is not { } rect)
        {
            return;
        }

        // The two checks are independent: LeftToRight to BottomToTop only swaps axes, while
        // LeftToRight to TopToBottom swaps them and then mirrors along the vertical axis.
        if (axis != oldAxis)
        {
            FlipLayoutAxes(rect, keepPositioning: true, recursive: true);
        }

        if (reverseValue != oldReverse)
        {
            FlipLayoutOnAxis(rect, (int)axis, keepPositioning: true, recursive: true);
        }
    }

    private bool MayDrag(UIPointerEvent eventData) => IsActive() && IsInteractable() && eventData.Button == PointerButton.Left;

    private Camera? EventCamera => Owner.GetComponentInParents<UICanvas>()?.EventCamera;

    private void UpdateDrag(UIPointerEvent eventData, Camera? camera)
    {
        var clickRect = m_HandleContainerRect ?? m_FillContainerRect;
        var a = (int)axis;
        // An empty container gives no length to divide by, so the value stays as it is.
        if (clickRect is null || Get(clickRect.Rect.Size, a) <= 0f)
        {
            return;
        }

        if (!UIGeometry.ScreenPointToLocalPoint(clickRect, eventData.Position, camera, out var local))
        {
            return;
        }

        // Measures from the rectangle's corner instead of its local origin. In a container 200
        // wide starting at -100, a local 50 becomes 150, which gives 0.75, or 0.25 when reversed.
        local -= clickRect.Rect.Position;
        var val = Math.Clamp(Get(local - m_Offset, a) / Get(clickRect.Rect.Size, a), 0f, 1f);
        normalizedValue = reverseValue ? 1f - val : val;
    }

    void IPointerDragHandler.OnPointerDrag(UIPointerEvent pointerEvent) => OnDrag(pointerEvent);

    private static void FlipLayoutOnAxis(UIRectangle rect, int axis, bool keepPositioning, bool recursive)
    {
        if (recursive)
        {
            foreach (var child in rect.Owner.Children)
            {
                if (child.GetComponent<UIRectangle>() is { } childRect)
                {
                    // Children are also repositioned inside their parent; only the outermost
                    // rectangle keeps its place.
                    FlipLayoutOnAxis(childRect, axis, false, true);
                }
            }
        }

        rect.Pivot = With(rect.Pivot, axis, 1f - Get(rect.Pivot, axis));
        if (keepPositioning)
        {
            return;
        }

        rect.AnchoredPosition = With(rect.AnchoredPosition, axis, -Get(rect.AnchoredPosition, axis));
        // Both anchors are read before either is written, as each new one comes from the other's
        // old value: 0.1 to 0.4 becomes 0.6 to 0.9, keeping the minimum below the maximum.
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        rect.AnchorMin = With(anchorMin, axis, 1f - Get(anchorMax, axis));
        rect.AnchorMax = With(anchorMax, axis, 1f - Get(anchorMin, axis));
    }

    private static void FlipLayoutAxes(UIRectangle rect, bool keepPositioning, bool recursive)
    {
        if (recursive)
        {
            foreach (var child in rect.Owner.Children)
            {
                if (child.GetComponent<UIRectangle>() is { } childRect)
                {
                    FlipLayoutAxes(childRect, false, true);
                }
            }
        }

        rect.Pivot = Swap(rect.Pivot);
        // A size delta of 160 x 20 becomes 20 x 160, turning a horizontal bar into a vertical one.
        rect.SizeDelta = Swap(rect.SizeDelta);
        if (keepPositioning)
        {
            return;
        }

        rect.AnchoredPosition = Swap(rect.AnchoredPosition);
        rect.AnchorMin = Swap(rect.AnchorMin);
        rect.AnchorMax = Swap(rect.AnchorMax);
    }

    private static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
}
