/*
 * Hooks the toggle into the enable, disable, start and animation callbacks. Pointer releases and
 * group membership last from OnEnable to OnDisable, while m_Group itself is kept throughout so
 * that the toggle can rejoin.
 */
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI;

public partial class WToggle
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
        // The group equals the stored one, so rejoining turns no other member off.
        SetToggleGroup(m_Group, false);
        PlayEffect(true);
    }

    protected override void OnDisable()
    {
        OnPointerUpEvent.RemoveListener(HandleOnPointerUp);
        // Null with false leaves the group's list but keeps m_Group for the next OnEnable.
        SetToggleGroup(null, false);
        base.OnDisable();
    }

    protected override void OnStart() => PlayEffect(true);

    // An animation that changed the check-mark's alpha changed the value.
    protected override void OnAnimationPropertiesApplied()
    {
        if (graphic is not null)
        {
            // Only an alpha within 1e-6 of zero reads as off; 0.5 in mid-fade reads as on.
            var on = MathF.Abs(graphic.CanvasRenderer.Color.A) >= 1e-6f;
            if (m_IsOn != on)
            {
                m_IsOn = on;
                Set(!on, true);
            }
        }

        base.OnAnimationPropertiesApplied();
    }
}
