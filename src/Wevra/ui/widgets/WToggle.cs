using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>
/// An on/off switch on the selectable: a click or a submit flips it; state objects and a check-mark graphic show
/// the value; in a <see cref="WToggleGroup"/> at most one member is on.
/// </summary>
public partial class WToggle : WSelectable, ICanvasElement, ISubmitHandler
{
    public enum ToggleTransition
    {
        None = 0,
        Fade = 1,
    }

    /// <summary>A saved event carrying the new value.</summary>
    [Serializable]
    public class ToggleEvent : UIEvent<bool>
    {
    }

    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    public UIGraphic? graphic;
    public EngineObject? stateOff;
    public EngineObject? stateOn;
    private WToggleGroup? m_Group;
    public ToggleEvent onValueChanged = new();
    private bool m_IsOn;

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public WToggleGroup? group
    {
        get => m_Group;
        set
        {
            SetToggleGroup(value, true);
            PlayEffect(true);
        }
    }

    public void Set(bool value) => Set(value, true);

    public void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value)
        {
            return;
        }

        m_IsOn = value;
        if (m_Group is not null && IsActive() && (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff)))
        {
            m_IsOn = true;
            m_Group.NotifyToggleOn(this);
        }

        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback)
        {
            onValueChanged.Invoke(m_IsOn);
        }
    }

    /// <summary>Shows the value: the state objects at once, the check-mark's alpha faded unless instant.</summary>
    public void PlayEffect(bool instant)
    {
        stateOff?.SetActive(!m_IsOn);
        stateOn?.SetActive(m_IsOn);
        graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    public void SetToggleGroup(WToggleGroup? newGroup, bool setMemberValue)
    {
        var oldGroup = m_Group;
        m_Group?.UnregisterToggle(this);
        if (setMemberValue)
        {
            m_Group = newGroup;
        }

        if (newGroup is not null && IsActive())
        {
            newGroup.RegisterToggle(this);
        }

        if (newGroup is not null && !ReferenceEquals(newGroup, oldGroup) && isOn && IsActive())
        {
            newGroup.NotifyToggleOn(this);
        }
    }

    public void InternalToggle()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        Set(!m_IsOn, true);
    }

    public void HandleOnPointerUp() => InternalToggle();
}
