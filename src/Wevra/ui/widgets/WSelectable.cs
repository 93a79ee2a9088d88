using Platform.Engine.Animation;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Base of the toolkit's interactive widgets: derives a selection state from pointer and selection events and
/// shows it through an ordered list of transitions; raises press and release events (per widget and for all
/// widgets), cancels a click once the pointer drags past the event system's threshold, and tells listeners of
/// every state it shows.
/// </summary>
public partial class WSelectable : UIComponent,
    IPointerPressHandler, IPointerReleaseHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Disabled = 3,
    }

    /// <summary>A saved parameterless event of a pointer press or release.</summary>
    [Serializable]
    public class PointerEvent : UIEvent
    {
    }

    private PointerEvent m_OnPointerDown = new();
    private PointerEvent m_OnPointerUp = new();

    /// <summary>Raised on every release that fires a widget's up event, after that event.</summary>
    public static event Action<UIPointerEvent>? OnPointerUpFired;

    /// <summary>Raised on every press that fires a widget's down event, after that event.</summary>
    public static event Action<UIPointerEvent>? OnPointerDownFired;

    public event Action<SelectionState>? OnSelectionStateChanged;

    private static readonly List<WSelectable> s_List = new();

    private List<WTransition>? m_Transitions = new();
    private bool m_Interactable = true;
    private bool m_GroupsAllowInteraction = true;
    private SelectionState m_CurrentSelectionState;

    protected bool isPointerInside { get; set; }

    protected bool isPointerDown { get; set; }

    protected bool hasSelection { get; set; }

    protected bool isDragging { get; set; }

    private readonly List<UICanvasGroup> m_CanvasGroupCache = new();

    public PointerEvent OnPointerDownEvent
    {
        get => m_OnPointerDown;
        set => m_OnPointerDown = value;
    }

    public PointerEvent OnPointerUpEvent
    {
        get => m_OnPointerUp;
        set => m_OnPointerUp = value;
    }

    /// <summary>Every enabled selectable, in order of enabling.</summary>
    public static List<WSelectable> allSelectables => s_List;

    public List<WTransition>? Transitions
    {
        get => m_Transitions;
        set
        {
            if (SetPropertyUtility.SetClass(ref m_Transitions, value))
            {
                OnSetProperty();
            }
        }
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_Interactable, value))
            {
                OnSetProperty();
            }
        }
    }

    public SelectionState currentSelectionState => m_CurrentSelectionState;

    /// <summary>The animator on the widget's own object, looked up on every use.</summary>
    public Animator? animator => Owner.GetComponent<Animator>();

    protected override void OnEnable()
    {
        base.OnEnable();
        s_List.Add(this);
        m_CurrentSelectionState = hasSelection ? SelectionState.Highlighted : SelectionState.Normal;
        InternalEvaluateAndTransitionToSelectionState(true);
    }

    protected override void OnDisable()
    {
        s_List.Remove(this);
        InstantClearState();
        base.OnDisable();
    }

    protected override void OnAnimationPropertiesApplied() => OnSetProperty();

    protected override void OnCanvasGroupChanged()
    {
        var groupAllowInteraction = true;
        for (var t = Owner; t is not null; t = t.Parent)
        {
            m_CanvasGroupCache.Clear();
            m_CanvasGroupCache.AddRange(t.GetComponents<UICanvasGroup>());
            var shouldBreak = false;
            foreach (var group in m_CanvasGroupCache)
            {
                if (group.Enabled && !group.Interactable)
                {
                    groupAllowInteraction = false;
                    shouldBreak = true;
                }

                if (group.IgnoreParentGroups)
                {
                    shouldBreak = true;
                }
            }

            if (shouldBreak)
            {
                break;
            }
        }

        if (groupAllowInteraction != m_GroupsAllowInteraction)
        {
            m_GroupsAllowInteraction = groupAllowInteraction;
            OnSetProperty();
        }
    }

    private void OnSetProperty() => InternalEvaluateAndTransitionToSelectionState(false);
}
