/*
 * Hooks the tab into the enable, disable and start callbacks: pointer releases reach
 * InternalToggle only between OnEnable and OnDisable, and submits go straight there.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WTab
{
    public virtual void Rebuild(CanvasUpdate executing)
    {
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    public virtual void OnSubmit(UIEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        OnPointerUpEvent.AddListener(HandleOnPointerUp);
        base.OnEnable();
        // Passing the current group with false takes the tab out and re-adds it at the list's end,
        // deselecting nobody.
        SetTabGroup(m_Group, false);
    }

    // A disabled tab stays in its group.
    protected override void OnDisable()
    {
        OnPointerUpEvent.RemoveListener(HandleOnPointerUp);
        base.OnDisable();
    }

    protected override void OnStart() => SetState(m_Selected);
}
