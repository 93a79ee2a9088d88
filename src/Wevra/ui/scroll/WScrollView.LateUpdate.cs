/*
 * Moves the content once per frame and reports what changed. OnLateFrame refreshes the bounds
 * first, because CalculateOffset reads the stored ones, then eases toward a snap target or lets
 * Settle apply spring and inertia. While a drag is on, the pointer handlers do the moving and this
 * step measures the velocity that inertia carries on with after release. UpdatePrevData comes
 * after the change test, which compares against the values it stored last time.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    protected override void OnLateFrame()
    {
        if (m_Content is null)
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateScrollbarVisibility();
        UpdateBounds();
        var dt = EngineWorld.Current!.Clock.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (m_SwipeTimer)
        {
            m_SwipeCounter++;
        }

        if (m_Snapping)
        {
            // From here on offset is the distance to the snap target, not the overshoot past an
            // edge, and UpdateScrollbars and CheckBoundaries receive that value. A lost target
            // yields zero, which ends the snap.
            offset = SnapOffset();
            if (offset.LengthSquared() < 0.005f)
            {
                m_Snapping = false;
            }
            else
            {
                var p = m_Content.AnchoredPosition;
                // Covers a share of the remaining distance, 12% in a 0.016 s frame. The clamp
                // makes a frame of 0.134 s or longer land on the target instead of past it.
                SetContentAnchoredPosition(Vector2.Lerp(p, p - offset, Math.Clamp(dt * 7.5f, 0f, 1f)));
            }
        }
        else if (!m_Dragging && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            Settle(offset, dt);
        }

        // A frame without time has no velocity to measure; dividing by it would put NaN into the position.
        if (m_Dragging && m_Inertia && dt > 0f)
        {
            var newVelocity = (m_Content.AnchoredPosition - m_PrevPosition) / dt;
            m_Velocity = Vector2.Lerp(m_Velocity, newVelocity, Math.Clamp(dt * 10f, 0f, 1f));
        }

        if (m_ViewBounds != m_PrevViewBounds || m_ContentBounds != m_PrevContentBounds || m_Content.AnchoredPosition != m_PrevPosition)
        {
            UpdateScrollbars(offset);
            m_OnValueChanged.Invoke(normalizedPosition);
            UpdatePrevData();
        }

        CheckBoundaries(offset);
        OnLateUpdate?.Invoke();
    }

    private void Settle(Vector2 offset, float dt)
    {
        var position = m_Content!.AnchoredPosition;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? offset.X : offset.Y;
            var speed = axis == 0 ? m_Velocity.X : m_Velocity.Y;
            var value = axis == 0 ? position.X : position.Y;
            // The o != 0 test applies to both movement types: the spring pulls while this axis is
            // out of range, and an axis within range falls through to inertia.
            if (m_MovementType is MovementType.Elastic or MovementType.Snap && o != 0)
            {
                value = SmoothDamp(value, value + o, ref speed, MathF.Max(m_Elasticity, 0.0001f), dt);
                if (MathF.Abs(speed) < 1)
                {
                    speed = 0;
                }
            }
            else if (m_Inertia)
            {
                // The power makes the slowdown independent of frame rate: at a rate of 0.135, a
                // speed of 1000 is 135 after one second, however many frames that took.
                speed *= MathF.Pow(m_DecelerationRate, dt);
                if (MathF.Abs(speed) < 1)
                {
                    speed = 0;
                }

                value += speed * dt;
            }
            else
            {
                speed = 0;
            }

            if (axis == 0)
            {
                position.X = value;
                m_Velocity.X = speed;
            }
            else
            {
                position.Y = value;
                m_Velocity.Y = speed;
            }
        }

        if (m_Velocity != Vector2.Zero)
        {
            if (m_MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - m_Content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }
    }

    // A critically damped spring step that never overshoots its target.
    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * decay;
        var result = target + (change + temp) * decay;
        // The two comparisons agree when the step has reached or passed the target from either
        // side. The result is then pinned to the target, which also makes the speed 0.
        if (target - current > 0f == result > target)
        {
            result = target;
            speed = dt > 0f ? (result - target) / dt : 0f;
        }

        return result;
    }

    private Vector2 SnapOffset()
    {
        if (m_SnapTarget?.RectTransform is not { } target || !m_SnapTarget.IsAlive)
        {
            return Vector2.Zero;
        }

        var targetCorner = m_Content!.WorldToLocal(target.WorldCorners()[1]);
        var viewCorner = m_Content.WorldToLocal(viewRect.WorldCorners()[1]);
        return targetCorner - viewCorner;
    }

    private void UpdatePrevData()
    {
        m_PrevPosition = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_PrevViewBounds = m_ViewBounds;
        m_PrevContentBounds = m_ContentBounds;
    }

    /// <summary>
    /// Raises one event when a drag pulls the content past an edge by more than a share t of the
    /// viewport: with t at 0.1 and a height of 400, beyond 40. The signs differ by axis because a
    /// pull past the start gives a positive Y offset but a negative X offset.
    /// </summary>
    private void CheckBoundaries(Vector2 offset)
    {
        var v = BufferAxis == Axis.Horizontal ? offset.X : offset.Y;
        var rect = viewRect.Rect;
        var t = BoundaryExceededThreshold;
        var vertical = BufferAxis == Axis.Vertical;
        if (!_boundaryEventFired && m_Dragging)
        {
            if (vertical ? v > rect.Height * t : v < -(rect.Width * t))
            {
                _boundaryEventFired = true;
                OnStartBoundaryExceeded?.Invoke();
            }
            else if (vertical ? v < -(rect.Height * t) : v > rect.Width * t)
            {
                _boundaryEventFired = true;
                OnEndBoundaryExceeded?.Invoke();
            }
        }

        // The cast truncates, so an overshoot under 1 unit counts as back in range. Until then, or
        // while the drag lasts, the event stays spent.
        if ((int)v == 0 && !m_Dragging)
        {
            _boundaryEventFired = false;
        }
    }

    private void EnsureLayoutHasRebuilt()
    {
        // Skipped during a running rebuild, so that a forced update is not nested inside it.
        if (!m_HasRebuiltLayout && !CanvasUpdateRegistry.IsRebuildingLayout())
        {
            CanvasUpdateRegistry.ForceUpdateCanvases();
        }
    }
}
