using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

/// <summary>
/// A selectable tab with a selected-state and a default-state object; a click or a submit selects it (or, with
/// tap-to-deselect, flips it); in a <see cref="WTabGroup"/> selecting one deselects the others.
/// </summary>
public partial class WTab : WSelectable, ICanvasElement, ISubmitHandler
{
    /// <summary>A saved event carrying whether the tab is now selected.</summary>
    [Serializable]
    public class TabEvent : UIEvent<bool>
    {
    }

    public EngineObject? SelectedState;
    public EngineObject? DefaultState;
    private WTabGroup? m_Group;
    public bool m_tapToDeselect;
    public TabEvent onValueChanged = new();
    private bool m_Selected;

    public bool IsSelected
    {
        get => m_Selected;
        set => Set(value);
    }

    public WTabGroup? group
    {
        get => m_Group;
        set => SetTabGroup(value, true);
    }

    public void Set(bool value)
    {
        SetState(value);
        Set(value, true);
    }

    public void Set(bool value, bool sendCallback)
    {
        if (m_Selected == value)
        {
            return;
        }

        m_Selected = value;
        if (m_Group is not null && m_Selected)
        {
            foreach (var other in m_Group.SelectedTabs())
            {
                if (!ReferenceEquals(other, this))
                {
                    other.SetState(false);
                    other.Set(false, true);
                }
            }
        }

        if (sendCallback)
        {
            onValueChanged.Invoke(m_Selected);
        }
    }

    /// <summary>Shows selected or not through the state objects, without changing the stored value.</summary>
    public void SetState(bool selected)
    {
        SelectedState?.SetActive(selected);
        DefaultState?.SetActive(!selected);
        InternalEvaluateAndTransitionToSelectionState(false);
    }

    public void SetTabGroup(WTabGroup? newGroup, bool setMemberValue)
    {
        var oldGroup = m_Group;
        m_Group?.UnregisterTab(this);
        if (setMemberValue)
        {
            m_Group = newGroup;
        }

        newGroup?.RegisterTab(this);
        if (newGroup is not null && !ReferenceEquals(newGroup, oldGroup) && m_Selected)
        {
            newGroup.NotifyTabOn(this);
        }
    }

    public void InternalToggle()
    {
        if (!IsInteractable())
        {
            return;
        }

        var value = !m_Selected;
        if (m_tapToDeselect)
        {
            SetState(value);
            Set(value, true);
        }
        else if (!m_Selected)
        {
            SetState(true);
            Set(true, true);
        }
    }

    public void HandleOnPointerUp() => InternalToggle();
}
