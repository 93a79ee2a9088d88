/*
 * Times a left press and raises OnLongPress while the button is still down. A press starts two
 * routines: the inherited drag check, which may set _isDragging, and a timer, which tests the
 * shared press flags once the time is up. A release stops neither routine; it clears the flags, so
 * the timer runs out and raises nothing.
 */
using System.Collections;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Gestures;

/// <summary>A left press held inside, without dragging, for <see cref="MinPointerDownTime"/> seconds: raised while still held.</summary>
public class WGestureLongPress : WPressGesture
{
    public float MinPointerDownTime = 1f;
    public UIEvent OnLongPress = new();

    private RoutineHandle? _pressTimeRoutine;

    public override void OnPointerPress(UIPointerEvent pointerEvent)
    {
        if (pointerEvent.Button == PointerButton.Left)
        {
            _pointerDownTime = Now;
            _isPointerDown = true;
            StartRoutine(CheckForDragging(pointerEvent));
            if (_pressTimeRoutine is not null)
            {
                // A timer left from a short press reads the new _pointerDownTime too, so both
                // would run out together and raise the event twice.
                StopRoutine(_pressTimeRoutine);
            }

            _pressTimeRoutine = StartRoutine(CheckForPressTime());
        }

        ForwardEvents<IPointerPressHandler>(h => h.OnPointerPress(pointerEvent));
    }

    public override void OnPointerRelease(UIPointerEvent pointerEvent)
    {
        if (pointerEvent.Button == PointerButton.Left)
        {
            _isPointerDown = false;
            _isDragging = false;
        }

        ForwardEvents<IPointerReleaseHandler>(h => h.OnPointerRelease(pointerEvent));
    }

    protected IEnumerator CheckForPressTime()
    {
        while (Now - _pointerDownTime < MinPointerDownTime)
        {
            yield return WaitEndOfFrame.Instance;
        }

        _pressTimeRoutine = null;
        if (!_isDragging && _isPointerDown && _isPointerInside)
        {
            OnLongPress.Invoke();
        }
    }
}
