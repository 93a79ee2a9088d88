using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>
/// Reports a drag as begin, step and end events; the static events hear every drag gesture's, for code that
/// observes all drags.
/// </summary>
public class WGestureDrag : WGesture, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
{
    public UIEvent OnBeginDragEvent = new();
    public DragEvent OnDragEvent = new();
    public UIEvent OnEndDragEvent = new();

    private Vector2 _dragStartPosition;
    private Vector2 _lastPosition;

    public static event Action<UIPointerEvent>? BeginDragEventFired;

    public static event Action<UIPointerEvent>? DragEventFired;

    public static event Action<UIPointerEvent>? EndDragEventFired;

    public void OnBeginDrag(UIPointerEvent pointerEvent)
    {
        _dragStartPosition = _lastPosition = pointerEvent.Position;
        OnBeginDragEvent.Invoke();
        BeginDragEventFired?.Invoke(pointerEvent);
        ForwardEvents<IBeginDragHandler>(h => h.OnBeginDrag(pointerEvent));
    }

    /// <summary>The delta is the move since the previous drag step, not since the start.</summary>
    public void OnPointerDrag(UIPointerEvent pointerEvent)
    {
        var position = pointerEvent.Position;
        OnDragEvent.Invoke(new DragEventData(_dragStartPosition, position, position - _lastPosition));
        DragEventFired?.Invoke(pointerEvent);
        _lastPosition = position;
        ForwardEvents<IPointerDragHandler>(h => h.OnPointerDrag(pointerEvent));
    }

    public void OnEndDrag(UIPointerEvent pointerEvent)
    {
        EndDragEventFired?.Invoke(pointerEvent);
        OnEndDragEvent.Invoke();
        ForwardEvents<IEndDragHandler>(h => h.OnEndDrag(pointerEvent));
    }
}
