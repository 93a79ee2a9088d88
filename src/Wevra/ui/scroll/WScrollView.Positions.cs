/*
 * Converts between content position and a normalized value per axis, and runs timed moves on top
 * of that. Axis 0 is X and axis 1 is Y; a horizontal list starts at 0, a vertical one at 1. The
 * timed moves are routines that advance once per frame and give way to a drag. _runningLerp holds
 * the current one, and LerpToBufferEnd stops it before it starts or queues another.
 */
using System.Numerics;
using Platform.Engine;

namespace Wevra.GameEngine.UI;

public partial class WScrollView
{
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => NormalizedOn(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => NormalizedOn(1);
        set => SetNormalizedPosition(value, 1);
    }

    public bool IsAtStart(float threshold) =>
        BufferAxis == Axis.Horizontal ? horizontalNormalizedPosition < threshold : verticalNormalizedPosition > 1 - threshold;

    public bool IsAtEnd(float threshold) =>
        BufferAxis == Axis.Horizontal ? horizontalNormalizedPosition > 1 - threshold : verticalNormalizedPosition < threshold;

    /// <summary>
    /// Writes the anchored position directly, so the horizontal and vertical switches do not hold
    /// it back. It also ends any snap and zeroes the velocity on this axis, which would otherwise
    /// carry the content away again.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content is null)
        {
            return;
        }

        EnsureLayoutHasRebuilt();
        UpdateBounds();
        var hidden = Get(m_ContentBounds.size, axis) - Get(m_ViewBounds.size, axis);
        var local = m_Content.LocalPosition;
        var current = Get(local, axis);
        // The content's lower edge should lie value * hidden before the viewport's. With a view of
        // 0 to 400 and content of 1000, hidden is 600, so 0.5 puts that edge at -300.
        var next = current + (Get(m_ViewBounds.min, axis) - value * hidden) - Get(m_ContentBounds.min, axis);
        // A value that matches the present position changes nothing and leaves velocity and snap
        // alone, as when a scrollbar hands back the value it was just given.
        if (MathF.Abs(next - current) <= 0.01f)
        {
            return;
        }

        m_Content.AnchoredPosition += axis == 0 ? new Vector2(next - current, 0f) : new Vector2(0f, next - current);
        if (axis == 0)
        {
            m_Velocity.X = 0;
        }
        else
        {
            m_Velocity.Y = 0;
        }

        m_Snapping = false;
        UpdateBounds();
    }

    private void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    private void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    private float NormalizedOn(int axis)
    {
        UpdateBounds();
        var contentSize = Get(m_ContentBounds.size, axis);
        var viewSize = Get(m_ViewBounds.size, axis);
        var viewMin = Get(m_ViewBounds.min, axis);
        var contentMin = Get(m_ContentBounds.min, axis);
        // Equal sizes would divide by zero below, so content that fits reports one end or the
        // other. Otherwise the result is not clamped: with 600 hidden, a pull of 30 past the lower
        // edge gives -0.05.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public void LerpToStart(float duration) => LerpToBufferEnd(duration, start: true);

    public void LerpToEnd(float duration) => LerpToBufferEnd(duration, start: false);

    private void LerpToBufferEnd(float duration, bool start)
    {
        StopLerp();
        // On an inactive object no routine is started; the request is kept in a flag instead.
        if (!Owner.ActiveInHierarchy)
        {
            if (start)
            {
                _queuedLerpToStart = true;
            }
            else
            {
                _queuedLerpToEnd = true;
            }

            return;
        }

        StartLerp(LerpNormalizedPosition(duration, start ? StartPosition : EndPosition));
    }

    private void StartLerp(System.Collections.IEnumerator routine) => _runningLerp = StartRoutine(routine);

    private void StopLerp()
    {
        if (_runningLerp is not null)
        {
            StopRoutine(_runningLerp);
            _runningLerp = null;
        }
    }

    // Lerps count unscaled time, as all UI feedback does: with the time scale at 0 they still end.
    private System.Collections.IEnumerator LerpNormalizedPosition(float duration, float target)
    {
        var clock = EngineWorld.Current!.Clock;
        var elapsed = 0f;
        while (elapsed < duration && !m_Dragging)
        {
            // The fraction applies to what is left, not to the starting value, so the move speeds
            // up: halfway through the duration, one frame covers half the remaining distance.
            SetBufferAxisPosition(Lerp(BufferAxisPosition, target, elapsed / duration));
            elapsed += clock.UnscaledDeltaTime;
            yield return Platform.Engine.WaitEndOfFrame.Instance;
        }

        _runningLerp = null;
    }

    private System.Collections.IEnumerator LerpToElement(float duration, WScrollViewElement target)
    {
        var clock = EngineWorld.Current!.Clock;
        var elapsed = 0f;
        // Differs from the real position on purpose, so that the first pass computes the target.
        var lastSeen = m_Content!.AnchoredPosition + Vector2.One;
        var targetPosition = Vector2.Zero;
        while (elapsed < duration && !m_Dragging && m_Content is not null)
        {
            // After that the target is measured again when something other than this loop has
            // moved the content.
            if (m_Content.AnchoredPosition != lastSeen && target.RectTransform is { } rect)
            {
                var offset = m_Content.WorldToLocal(rect.WorldCorners()[1]) - m_Content.WorldToLocal(viewRect.WorldCorners()[1]);
                targetPosition = m_Content.AnchoredPosition - offset;
            }

            SetContentAnchoredPosition(Vector2.Lerp(m_Content.AnchoredPosition, targetPosition, Math.Clamp(elapsed / duration, 0f, 1f)));
            lastSeen = m_Content.AnchoredPosition;
            elapsed += clock.UnscaledDeltaTime;
            yield return Platform.Engine.WaitEndOfFrame.Instance;
        }

        _runningLerp = null;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
