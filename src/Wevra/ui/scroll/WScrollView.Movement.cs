/*
 * Turns wheel and pointer input into content movement and supplies the geometry the rest of the
 * view measures with. OnBeginDrag records where pointer and content start, OnPointerDrag places
 * the content relative to that, and OnEndDrag leaves the remaining motion to OnLateFrame, after
 * choosing a target in Snap mode. Both bounds are kept in the viewport's local space, and
 * UpdateBounds must have run before CalculateOffset, which reads the stored values.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    public override bool IsActive() => base.IsActive() && m_Content is not null;

    public virtual void StopMovement()
    {
        m_Velocity = Vector2.Zero;
        m_Snapping = false;
    }

    public virtual void OnScroll(UIPointerEvent data)
    {
        if (!IsActive())
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var delta = new Vector2(data.ScrollDelta.X, -data.ScrollDelta.Y);
        if (vertical && !horizontal)
        {
            // A view with one axis follows the stronger wheel direction: a delta of (5, -2) on a
            // vertical view becomes (0, 5).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        var position = m_Content!.AnchoredPosition + delta * m_ScrollSensitivity;
        if (m_MovementType == MovementType.Clamped)
        {
            // The move is tested before it is made: CalculateOffset gets the planned step and
            // returns what to add so that the content stops at the edge.
            position += CalculateOffset(position - m_Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    public virtual void OnInitializePotentialDrag(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        m_Velocity = Vector2.Zero;
        m_Snapping = false;
    }

    public virtual void OnBeginDrag(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive())
        {
            return;
        }

        UpdateBounds();
        m_PointerStartLocalCursor = LocalPointer(eventData, out var local) ? local : Vector2.Zero;
        // OnPointerDrag works from these two start values rather than adding up steps, so errors
        // do not accumulate over a long drag.
        m_ContentStartPosition = m_Content!.AnchoredPosition;
        m_Dragging = true;
        m_Snapping = false;
        if (m_MovementType == MovementType.Snap)
        {
            // Taken before the content moves, because ChooseSnapTarget later steps to a neighbour
            // of this element.
            m_SnapTarget = GetClosestVisibleElement();
            m_SwipeCounter = 0;
            m_SwipeTimer = true;
        }
    }

    public virtual void OnEndDrag(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        m_Dragging = false;
        if (m_MovementType != MovementType.Snap)
        {
            return;
        }

        m_SwipeTimer = false;
        var target = ChooseSnapTarget(eventData);
        m_SnapTarget = target;
        if (target is null)
        {
            return;
        }

        m_Snapping = true;
        OnSnapped?.Invoke(target.Data);
    }

    public virtual void OnPointerDrag(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !LocalPointer(eventData, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = m_ContentStartPosition + (local - m_PointerStartLocalCursor);
        var offset = CalculateOffset(position - m_Content!.AnchoredPosition);
        // This puts the content exactly at the edge; the elastic types then give back a damped
        // part of the overshoot.
        position += offset;
        if (m_MovementType is MovementType.Elastic or MovementType.Snap)
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, m_ViewBounds.size.X);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, m_ViewBounds.size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public WScrollViewElement? GetClosestVisibleElement() => (_bounds ?? new ScrollBounds(this)).ClosestVisibleElement;

    private WScrollViewElement? ChooseSnapTarget(UIPointerEvent eventData)
    {
        // A drag counts as a swipe if it ends in fewer than SWIPE_LIMIT frames and travels more
        // than a quarter of the viewport, so more than 100 for a size of 400. Anything else
        // settles on the closest element.
        if (m_SwipeCounter >= SWIPE_LIMIT || !LocalPointer(eventData, out var local))
        {
            return GetClosestVisibleElement();
        }

        var alongX = m_Horizontal;
        var d = alongX ? m_PointerStartLocalCursor.X - local.X : m_PointerStartLocalCursor.Y - local.Y;
        var size = alongX ? viewRect.Rect.Width : viewRect.Rect.Height;
        if (MathF.Abs(d) <= 0.25f * size)
        {
            return GetClosestVisibleElement();
        }

        var node = _visibleElements.First;
        // Elements are matched by their data, not their view, so the start element is found even
        // if another view now shows it.
        while (node is not null && !ReferenceEquals(node.Value.Data, m_SnapTarget?.Data))
        {
            node = node.Next;
        }

        if (node is null)
        {
            return _visibleElements.Last?.Value;
        }

        return d < 0 ? (node.Previous ?? node).Value : (node.Next ?? node).Value;
    }

    /// <summary>
    /// A disabled axis keeps its current coordinate whatever the caller asks for. The bounds are
    /// refreshed at once, so that code running after a move measures the new place.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var current = m_Content!.AnchoredPosition;
        if (!m_Horizontal)
        {
            position.X = current.X;
        }

        if (!m_Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            m_Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private bool LocalPointer(UIPointerEvent eventData, out Vector2 local) =>
        UIGeometry.ScreenPointToLocalPoint(viewRect, eventData.Position, EventCamera(), out local);

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the viewport size: in a viewport
    /// of 400, a pull of 100 moves the content about 48.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void UpdateBounds()
    {
        var rect = viewRect.Rect;
        m_ViewBounds = new Bounds(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), new Vector2(rect.Width, rect.Height));
        m_ContentBounds = GetBounds();
        if (m_Content is null)
        {
            return;
        }

        // Content smaller than the viewport is treated as equally large, so it has no range to
        // scroll in. The shift keeps the pivot side in place: 300 in 400 with pivot 1 moves the
        // center by -50 while the size grows by 100, and the upper edge stays where it was.
        var excess = m_ViewBounds.size - m_ContentBounds.size;
        var pivot = m_Content.Pivot;
        if (excess.X > 0)
        {
            m_ContentBounds.center.X -= excess.X * (pivot.X - 0.5f);
            m_ContentBounds.size.X = m_ViewBounds.size.X;
        }

        if (excess.Y > 0)
        {
            m_ContentBounds.center.Y -= excess.Y * (pivot.Y - 0.5f);
            m_ContentBounds.size.Y = m_ViewBounds.size.Y;
        }
    }

    private Bounds GetBounds()
    {
        if (m_Content is null)
        {
            return default;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Taking the extremes of all corners gives an upright box even when the content is rotated
        // or scaled against the viewport.
        foreach (var corner in m_Content.WorldCorners())
        {
            var local = viewRect.WorldToLocal(corner);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }

        return new Bounds((min + max) / 2f, max - min);
    }

    /// <summary>
    /// Returns the correction that brings the content back to the edge once it has moved by delta,
    /// or zero within range. With a view of 0 to 400 and content of 0 to 1000, a delta X of 30
    /// gives -30. UpdateBounds makes the content at least as large as the viewport, so one edge per
    /// axis at most can have a gap.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = m_ContentBounds.min + delta;
        var max = m_ContentBounds.max + delta;
        if (m_Horizontal)
        {
            if (min.X > m_ViewBounds.min.X)
            {
                offset.X = m_ViewBounds.min.X - min.X;
            }
            else if (max.X < m_ViewBounds.max.X)
            {
                offset.X = m_ViewBounds.max.X - max.X;
            }
        }

        if (m_Vertical)
        {
            if (max.Y < m_ViewBounds.max.Y)
            {
                offset.Y = m_ViewBounds.max.Y - max.Y;
            }
            else if (min.Y > m_ViewBounds.min.Y)
            {
                offset.Y = m_ViewBounds.min.Y - min.Y;
            }
        }

        return offset;
    }
}
