/*
 * Derives the selection state from the pointer flags and shows it through the transitions.
 * EvaluateAndTransitionToSelectionState stores the state with UpdateSelectionState, then the
 * internal variant replaces it with Disabled if needed and passes it to DoStateTransition. That
 * method informs the listeners and hands each transition to the colour, sprite or animation
 * helper. The helpers quietly do nothing when their target is absent or unusable, so a transition
 * may be only partly configured.
 */
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WSelectable
{
    /// <summary>
    /// Combines the widget's own switch with the result OnCanvasGroupChanged stored for the groups
    /// above it; either one can block interaction.
    /// </summary>
    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    public bool IsPressed() => IsActive() && isPointerInside && isPointerDown;

    public bool IsPressed(UIEventData? eventData) => IsPressed();

    /// <summary>Whether the widget shows itself highlighted; holding the selection alone does not.</summary>
    public bool IsHighlighted(UIEventData? eventData)
    {
        if (!IsActive() || IsPressed())
        {
            return false;
        }

        if (eventData is UIPointerEvent pointerData)
        {
            var pressedHere = ReferenceEquals(pointerData.PointerPress, Owner);
            // With a pointer event there are three ways to be highlighted: the press began here
            // and the pointer slid off while held, the pointer is inside after a press that
            // belongs to this object, or it is inside and nothing is pressed. Entering while
            // another object holds the press therefore does not highlight.
            return (isPointerDown && !isPointerInside && pressedHere)
                || (!isPointerDown && isPointerInside && pressedHere)
                || (!isPointerDown && isPointerInside && pointerData.PointerPress is null);
        }

        // Without a pointer event, as on select or deselect, only the pointer's position counts.
        return isPointerInside;
    }

    public void UpdateSelectionState(UIEventData? eventData)
    {
        // Comes first because a dragged pointer is usually still down and inside, which IsPressed
        // would report as Pressed.
        if (isDragging)
        {
            m_CurrentSelectionState = SelectionState.Normal;
        }
        else if (IsPressed())
        {
            m_CurrentSelectionState = SelectionState.Pressed;
        }
        else if (IsHighlighted(eventData))
        {
            m_CurrentSelectionState = SelectionState.Highlighted;
        }
        else
        {
            m_CurrentSelectionState = SelectionState.Normal;
        }
    }

    public void EvaluateAndTransitionToSelectionState(UIEventData? eventData)
    {
        if (!IsActive())
        {
            return;
        }

        UpdateSelectionState(eventData);
        InternalEvaluateAndTransitionToSelectionState(false);
    }

    public void InternalEvaluateAndTransitionToSelectionState(bool instant)
    {
        // Disabled replaces only this local copy. The stored state survives, so a widget made
        // interactable again shows the state it had before.
        var transitionState = m_CurrentSelectionState;
        if (IsActive() && !IsInteractable())
        {
            transitionState = SelectionState.Disabled;
        }

        DoStateTransition(transitionState, instant);
    }

    /// <summary>Clears the pointer and selection flags and puts every transition back to its resting look.</summary>
    public virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        // The listeners of OnSelectionStateChanged are not told about this reset; only the
        // transitions are changed.
        if (m_Transitions is null)
        {
            return;
        }

        foreach (var transition in m_Transitions)
        {
            switch (transition.m_Transition)
            {
                case WTransition.Transition.ColorTint:
                    StartColorTween(transition.m_TargetGraphic, transition.m_Colors, RgbaColor.White, true);
                    break;
                case WTransition.Transition.SpriteSwap:
                    DoSpriteSwap(transition.m_TargetGraphic, null);
                    break;
                case WTransition.Transition.Animation:
                    // Sets the normal trigger rather than playing it at once, and has no effect if
                    // the object is already inactive, because TriggerAnimation checks that.
                    TriggerAnimation(transition.m_AnimationTriggers, transition.m_AnimationTriggers.NormalTrigger, false);
                    break;
            }
        }
    }

    /// <summary>Tells the listeners, then applies every transition in list order with the same instant flag.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        // Raised on every evaluation, even when the state equals the last one or there are no
        // transitions, so a handler must cope with repeats.
        OnSelectionStateChanged?.Invoke(state);
        if (m_Transitions is null)
        {
            return;
        }

        foreach (var transition in m_Transitions)
        {
            RgbaColor tintColor;
            Sprite? transitionSprite;
            string triggerName;
            // Picks the look for all three kinds of transition up front; the second switch then
            // uses the one that fits the transition's kind.
            switch (state)
            {
                case SelectionState.Normal:
                    (tintColor, transitionSprite, triggerName) = (transition.m_Colors.normalColor, null, transition.m_AnimationTriggers.NormalTrigger);
                    break;
                case SelectionState.Highlighted:
                    (tintColor, transitionSprite, triggerName) = (transition.m_Colors.highlightedColor, transition.m_SpriteState.HighlightedSprite, transition.m_AnimationTriggers.HighlightedTrigger);
                    break;
                case SelectionState.Pressed:
                    (tintColor, transitionSprite, triggerName) = (transition.m_Colors.pressedColor, transition.m_SpriteState.PressedSprite, transition.m_AnimationTriggers.PressedTrigger);
                    break;
                case SelectionState.Disabled:
                    (tintColor, transitionSprite, triggerName) = (transition.m_Colors.disabledColor, transition.m_SpriteState.DisabledSprite, transition.m_AnimationTriggers.DisabledTrigger);
                    break;
                // Reached only by a value outside the four named states.
                default:
                    (tintColor, transitionSprite, triggerName) = (RgbaColor.Black, null, string.Empty);
                    break;
            }

            // An inactive object gets no visual change, though its listeners have already been
            // told.
            if (!Owner.ActiveInHierarchy)
            {
                continue;
            }

            switch (transition.m_Transition)
            {
                case WTransition.Transition.ColorTint:
                    StartColorTween(transition.m_TargetGraphic, transition.m_Colors, tintColor * transition.m_Colors.colorMultiplier, instant);
                    break;
                case WTransition.Transition.SpriteSwap:
                    DoSpriteSwap(transition.m_TargetGraphic, transitionSprite);
                    break;
                case WTransition.Transition.Animation:
                    TriggerAnimation(transition.m_AnimationTriggers, triggerName, instant);
                    break;
            }
        }
    }

    protected void StartColorTween(UIGraphic? graphic, WColorBlock colors, RgbaColor targetColor, bool instant)
    {
        if (graphic is null || !graphic.IsAlive)
        {
            return;
        }

        // An instant change is the same fade with a duration of zero.
        graphic.CrossFadeColor(targetColor, instant ? 0f : colors.fadeDuration, true, true);
    }

    protected void DoSpriteSwap(UIGraphic? graphic, Sprite? newSprite)
    {
        // Only a live WImage can swap sprites; any other graphic is left alone. A null sprite
        // removes the override, which is how the normal state returns to the image's own sprite.
        if (graphic is WImage { IsAlive: true } image)
        {
            image.overrideSprite = newSprite;
        }
    }

    protected void TriggerAnimation(UIAnimationTriggers animationTriggers, string triggerName, bool instant)
    {
        var a = animator;
        if (a is null || !a.Enabled || !a.Owner.ActiveInHierarchy || !a.HasBoundGraph || string.IsNullOrEmpty(triggerName))
        {
            return;
        }

        // A trigger stays set until the animator consumes it. Clearing all four first means that
        // going quickly from highlighted to pressed leaves only the pressed trigger pending.
        a.ResetTrigger(animationTriggers.NormalTrigger);
        a.ResetTrigger(animationTriggers.PressedTrigger);
        a.ResetTrigger(animationTriggers.HighlightedTrigger);
        a.ResetTrigger(animationTriggers.DisabledTrigger);
        if (instant)
        {
            // Plays from the start on layer 0 by the trigger's name, so an instant change needs an
            // animator state named like the trigger.
            a.Play(triggerName, 0, 0f);
        }
        else
        {
            a.SetTrigger(triggerName);
        }
    }
}
