using Platform.Engine;

namespace Wevra.GameEngine.UI;

/// <summary>A transition of its own beside a selectable: it hears every state the selectable shows.</summary>
public abstract class WCustomTransition : EngineComponent
{
    private WSelectable? selectable;

    /// <summary>The selectable on the same object, looked up once (and again after it was destroyed).</summary>
    public WSelectable? Selectable
    {
        get
        {
            if (selectable is null || !selectable.IsAlive)
            {
                selectable = Owner.GetComponent<WSelectable>();
            }

            return selectable;
        }
    }

    public abstract void DoStateTransition(WSelectable.SelectionState state);

    protected override void OnEnable()
    {
        if (Selectable is { } s)
        {
            s.OnSelectionStateChanged += HandleSelectionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        if (selectable is { } s)
        {
            s.OnSelectionStateChanged -= HandleSelectionStateChanged;
        }
    }

    private void HandleSelectionStateChanged(WSelectable.SelectionState state) => DoStateTransition(state);
}
