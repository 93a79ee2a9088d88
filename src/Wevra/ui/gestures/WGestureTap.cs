/*
 * Decides on release whether a left press was a tap. The press records the time and starts the
 * inherited drag check, which may set _isDragging while the pointer is held; the release tests
 * that state and then clears it. Other buttons are just forwarded.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>A left press released inside, without dragging, within <see cref="MaxPointerDownTime"/> seconds.</summary>
public class WGestureTap : WPressGesture
{
    public float MaxPointerDownTime = 0.5f;
    public UIEvent OnTap = new();

    public override void OnPointerPress(UIPointerEvent pointerEvent)
    {
        if (pointerEvent.Button == PointerButton.Left)
        {
            _pointerDownTime = Now;
            _isPointerDown = true;
            StartRoutine(CheckForDragging(pointerEvent));
        }

        ForwardEvents<IPointerPressHandler>(h => h.OnPointerPress(pointerEvent));
    }

    public override void OnPointerRelease(UIPointerEvent pointerEvent)
    {
        if (pointerEvent.Button == PointerButton.Left)
        {
            if (!_isDragging && !pointerEvent.Dragging && _isPointerDown && _isPointerInside
                && Now - _pointerDownTime < MaxPointerDownTime)
            {
                OnTap.Invoke();
            }

            // Cleared after the test, which needs both flags; a false _isPointerDown also ends the
            // drag check's loop.
            _isPointerDown = false;
            _isDragging = false;
        }

        ForwardEvents<IPointerReleaseHandler>(h => h.OnPointerRelease(pointerEvent));
    }
}
