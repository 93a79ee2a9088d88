using System.Collections;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A button: its click is the selectable's pointer-up event (a release inside after a press no drag cancelled).
/// Submitting it flashes Pressed for the first transition's fade, in unscaled time.
/// </summary>
public class WButton : WSelectable, ISubmitHandler
{
    public virtual void OnSubmit(UIEventData eventData)
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        DoStateTransition(SelectionState.Pressed, false);
        StartRoutine(OnFinishSubmit());
    }

    private IEnumerator OnFinishSubmit()
    {
        var transitions = Transitions;
        if (transitions is null || transitions.Count == 0)
        {
            yield return null;
        }
        else
        {
            var fadeTime = transitions[0].m_Colors.fadeDuration;
            var elapsedTime = 0f;
            while (elapsedTime < fadeTime)
            {
                elapsedTime += EngineWorld.Current!.Clock.UnscaledDeltaTime;
                yield return null;
            }
        }

        DoStateTransition(currentSelectionState, false);
    }
}
