using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>What the tap and the long press share: the press, inside and dragging states and the drag check.</summary>
public abstract class WPressGesture : WGesture, IPointerEnterHandler, IPointerExitHandler, IPointerPressHandler, IPointerReleaseHandler
{
    protected bool _isPointerDown;
    protected bool _isPointerInside;
    protected bool _isDragging;
    protected float _pointerDownTime;

    public virtual void OnPointerEnter(UIPointerEvent eventData)
    {
        _isPointerInside = true;
        ForwardEvents<IPointerEnterHandler>(h => h.OnPointerEnter(eventData));
    }

    public virtual void OnPointerExit(UIPointerEvent eventData)
    {
        _isPointerInside = false;
        _isDragging = false;
        ForwardEvents<IPointerExitHandler>(h => h.OnPointerExit(eventData));
    }

    public abstract void OnPointerPress(UIPointerEvent pointerEvent);

    public abstract void OnPointerRelease(UIPointerEvent pointerEvent);

    /// <summary>Each frame while pressed inside and not yet dragging: a pointer beyond the drag threshold drags.</summary>
    protected IEnumerator CheckForDragging(UIPointerEvent eventData)
    {
        while (!_isDragging && _isPointerDown && _isPointerInside)
        {
            var distance = (int)Vector2.Distance(UIPointerEvents.CurrentPointerPosition, eventData.PressPosition);
            if (UIEventSystem.Current is { } system && distance > system.PixelDragThreshold)
            {
                _isDragging = true;
            }

            yield return WaitEndOfFrame.Instance;
        }
    }
}
