/*
 * Recognises a swipe from the two ends of a drag. The begin handler stores position and time; the
 * end handler tests elapsed time and straight-line distance, then picks one of four events by
 * direction. The steps between are just forwarded, so the path taken does not matter.
 */
using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>A drag longer than <see cref="MinDragAmount"/> pixels ended within <see cref="MaxPointerDownTime"/> seconds, by its main direction.</summary>
public class WGestureSwipe : WGesture, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
{
    public float MinDragAmount = 50f;
    public float MaxPointerDownTime = 0.75f;
    public SwipeEvent OnSwipeLeft = new();
    public SwipeEvent OnSwipeRight = new();
    public SwipeEvent OnSwipeUp = new();
    public SwipeEvent OnSwipeDown = new();

    private Vector2 _swipeStartPosition;
    private float _swipeStartTime;

    public void OnBeginDrag(UIPointerEvent pointerEvent)
    {
        _swipeStartPosition = pointerEvent.Position;
        _swipeStartTime = Now;
        ForwardEvents<IBeginDragHandler>(h => h.OnBeginDrag(pointerEvent));
    }

    public void OnPointerDrag(UIPointerEvent pointerEvent) =>
        ForwardEvents<IPointerDragHandler>(h => h.OnPointerDrag(pointerEvent));

    public void OnEndDrag(UIPointerEvent pointerEvent)
    {
        var end = pointerEvent.Position;
        // Both limits are exclusive. With the defaults, a drag from (100, 100) to (160, 100) in
        // 0.5 seconds covers 60 pixels and counts; one of exactly 50 pixels does not.
        if (Now - _swipeStartTime < MaxPointerDownTime && Vector2.Distance(_swipeStartPosition, end) > MinDragAmount)
        {
            var swipe = DragEventData.DirectionOf(end - _swipeStartPosition) switch
            {
                DragEventData.Direction.Left => OnSwipeLeft,
                DragEventData.Direction.Right => OnSwipeRight,
                DragEventData.Direction.Up => OnSwipeUp,
                DragEventData.Direction.Down => OnSwipeDown,
                _ => null,
            };
            // A direction that matches none of the four gives null, and nothing is raised.
            swipe?.Invoke(new SwipeEventData(_swipeStartPosition, end));
        }

        ForwardEvents<IEndDragHandler>(h => h.OnEndDrag(pointerEvent));
    }
}
