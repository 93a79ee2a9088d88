/*
 * Turns pointer and selection events into the flags isPointerInside, isPointerDown, hasSelection
 * and isDragging, and re-evaluates the shown state after each change. A left press also starts
 * CheckForDragging, which watches the pointer once per frame while the button is held inside. If
 * it sets isDragging, the later release no longer counts as a click. The explicit interface
 * methods only forward to the virtual ones, so overrides see the engine's events too.
 */
using System.Collections;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WSelectable
{
    public virtual void OnPointerDown(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && UIEventSystem.Current is { } system)
        {
            system.SetSelectedObject(Owner, eventData);
        }

        // Set even when the widget is not interactable; only the selection and the down events
        // depend on that.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState(eventData);
        // Has to follow the flag above, because the routine's loop ends once isPointerDown is
        // false.
        StartRoutine(CheckForDragging(eventData));
        if (IsInteractable() && isPointerInside)
        {
            m_OnPointerDown.Invoke();
            OnPointerDownFired?.Invoke(eventData);
        }
    }

    /// <summary>A release inside an interactable widget that was not dragged fires the up event: the click.</summary>
    public virtual void OnPointerUp(UIPointerEvent eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }

        // Tested before the flags are reset below, since the reset would erase the cancelled
        // press.
        if (!isDragging && !eventData.Dragging && isPointerInside && IsInteractable())
        {
            m_OnPointerUp.Invoke();
            OnPointerUpFired?.Invoke(eventData);
        }

        isPointerDown = false;
        isDragging = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnPointerEnter(UIPointerEvent eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnPointerExit(UIPointerEvent eventData)
    {
        isPointerInside = false;
        // isPointerDown stays set, so coming back with the button still held shows the pressed
        // state again.
        isDragging = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnSelect(UIEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    public virtual void OnDeselect(UIEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState(eventData);
    }

    /// <summary>No keyboard or gamepad navigation.</summary>
    public virtual void OnMove(UIAxisEventData eventData)
    {
    }

    /// <summary>Selects the widget unless the event system is in the middle of a selection change.</summary>
    public virtual void Select()
    {
        if (UIEventSystem.Current is not { AlreadySelecting: false } system)
        {
            return;
        }

        system.SetSelectedObject(Owner);
    }

    /// <summary>Cancels the press once the pointer is further from where it went down than the drag threshold.</summary>
    protected IEnumerator CheckForDragging(UIPointerEvent eventData)
    {
        while (!isDragging && isPointerDown && isPointerInside)
        {
            // The cast drops the fraction: with a threshold of 50, a distance of 50.9 counts as 50
            // and does not cancel, while 51 does.
            var distance = (int)Vector2.Distance(UIPointerEvents.CurrentPointerPosition, eventData.PressPosition);
            if (UIEventSystem.Current is { } system && system.PixelDragThreshold < distance)
            {
                isDragging = true;
                EvaluateAndTransitionToSelectionState(eventData);
            }

            yield return WaitEndOfFrame.Instance;
        }
    }

    void IPointerPressHandler.OnPointerPress(UIPointerEvent pointerEvent) => OnPointerDown(pointerEvent);

    void IPointerReleaseHandler.OnPointerRelease(UIPointerEvent pointerEvent) => OnPointerUp(pointerEvent);
}
