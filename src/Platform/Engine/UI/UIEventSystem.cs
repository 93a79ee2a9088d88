using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// The UI's event system: which object is selected (telling the old one it was deselected and the new one it was
/// selected), and how far a pressed pointer must move before it drags. The first one enabled in a world is
/// <see cref="Current"/>. Main thread only.
/// </summary>
public class UIEventSystem : EngineComponent
{
    private static readonly ConditionalWeakTable<EngineWorld, List<UIEventSystem>> Systems = new();

    /// <summary>The world's current event system, or none.</summary>
    public static UIEventSystem? Current
    {
        get
        {
            var world = EngineWorld.Current;
            if (world is null || world.IsDisposed || !Systems.TryGetValue(world, out var list))
            {
                return null;
            }

            list.RemoveAll(s => !s.IsAlive);
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>Pixels a pressed pointer moves before it counts as dragging (10 by default).</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public EngineObject? CurrentSelectedObject { get; private set; }

    /// <summary>True while a selection change is telling its handlers.</summary>
    public bool AlreadySelecting { get; private set; }

    /// <summary>Selects the object (none clears the selection); the same object again changes nothing.</summary>
    public void SetSelectedObject(EngineObject? selected, UIEventData? eventData = null)
    {
        if (AlreadySelecting)
        {
            Owner.World.Log.Error($"Attempting to select {selected?.Name ?? "nothing"} while already selecting an object.");
            return;
        }

        var previous = CurrentSelectedObject is { IsAlive: true } alive ? alive : null;
        if (ReferenceEquals(selected, previous))
        {
            CurrentSelectedObject = previous;
            return;
        }

        AlreadySelecting = true;
        try
        {
            var data = eventData ?? new UIEventData(this);
            if (previous is not null)
            {
                UIPointerEvents.Send<IDeselectHandler>(previous, h => h.OnDeselect(data));
            }

            CurrentSelectedObject = selected;
            if (selected is not null)
            {
                UIPointerEvents.Send<ISelectHandler>(selected, h => h.OnSelect(data));
            }
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    protected override void OnEnable() => Systems.GetOrCreateValue(Owner.World).Add(this);

    /// <summary>The current system tells the selected object's update-selected handlers once a frame.</summary>
    protected override void OnFrame()
    {
        if (ReferenceEquals(Current, this) && CurrentSelectedObject is { IsAlive: true } selected)
        {
            var data = new UIEventData(this);
            UIPointerEvents.Send<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(data));
        }
    }

    protected override void OnDisable()
    {
        if (Systems.TryGetValue(Owner.World, out var list))
        {
            list.Remove(this);
        }
    }
}
