using System.Numerics;
using System.Runtime.CompilerServices;

namespace Platform.Engine.UI;

/// <summary>
/// Routes pointers by hit test. A press goes to the topmost active graphic under the point that is a raycast
/// target and whose filters accept the point (later in the hierarchy is on top): first the objects the pointer
/// now is over hear it enter (and the ones it left hear it exit), a selection elsewhere is cleared, then the first
/// press handler on the hit object or up its parents takes it. That object keeps the pointer: its drag and release
/// handlers get the rest of the gesture wherever the pointer goes. After a release the pointer exits, as a lifted
/// finger does. One <see cref="UIPointerEvent"/> serves a pointer's whole gesture. Main thread only.
/// </summary>
public static partial class UIPointerEvents
{
    private static readonly ConditionalWeakTable<EngineWorld, WorldState> States = new();

    /// <summary>Where a pointer was last pressed, moved or released.</summary>
    public static Vector2 CurrentPointerPosition => State().Position;

    /// <summary>
    /// Presses the pointer at the point, at <paramref name="pressTime"/> (the world's real time since start; now when
    /// not given); false when nothing took the press.
    /// </summary>
    public static bool Press(Vector2 screenPosition, int pointerId = 0, PointerButton button = PointerButton.Left, float? pressTime = null)
    {
        var state = State();
        state.Position = screenPosition;
        state.Pointers.Remove(pointerId, out var stale);
        var hit = HitTest(screenPosition)?.Owner;
        var e = new UIPointerEvent(pointerId, screenPosition, screenPosition, hit)
        {
            Button = button,
            PointerEnter = stale?.Data.PointerEnter,
            PressTime = pressTime ?? EngineWorld.RequireCurrent().Clock.RealTimeSinceStart,
        };
        var pointer = new Pointer(e);
        state.Pointers[pointerId] = pointer;
        MoveOver(e, hit);

        if (UIEventSystem.Current is { } system)
        {
            var selectable = hit is null ? null : FindHandlerObject<ISelectHandler>(hit);
            if (!ReferenceEquals(selectable, system.CurrentSelectedObject))
            {
                system.SetSelectedObject(null, e);
            }
        }

        if (hit is null)
        {
            return false;
        }

        var owner = FindHandlerObject<IPointerPressHandler>(hit) ?? FindHandlerObject<IPointerDragHandler>(hit)
            ?? FindHandlerObject<IBeginDragHandler>(hit) ?? FindHandlerObject<IPointerReleaseHandler>(hit);
        if (owner is null)
        {
            return false;
        }

        pointer.Owner = owner;
        Send<IPointerPressHandler>(owner, h => h.OnPointerPress(e));
        e.PointerPress = owner;
        Send<IInitializePotentialDragHandler>(owner, h => h.OnInitializePotentialDrag(e));
        return true;
    }

    /// <summary>Moves a pressed pointer; false when it is not pressed on anything.</summary>
    public static bool Drag(Vector2 screenPosition, int pointerId = 0)
    {
        var state = State();
        state.Position = screenPosition;
        if (!state.Pointers.TryGetValue(pointerId, out var pointer))
        {
            return false;
        }

        var e = pointer.Data;
        e.Delta = screenPosition - e.Position;
        e.Position = screenPosition;
        MoveOver(e, HitTest(screenPosition)?.Owner);
        if (pointer.Owner is not { IsAlive: true } owner)
        {
            return false;
        }

        if (!e.Dragging && (owner.GetComponents<IPointerDragHandler>().Count > 0 || owner.GetComponents<IBeginDragHandler>().Count > 0))
        {
            var threshold = UIEventSystem.Current?.PixelDragThreshold ?? 10;
            e.Dragging = !e.UseDragThreshold || (screenPosition - e.PressPosition).LengthSquared() >= threshold * threshold;
            if (e.Dragging)
            {
                Send<IBeginDragHandler>(owner, h => h.OnBeginDrag(e));
            }
        }

        Send<IPointerDragHandler>(owner, h => h.OnPointerDrag(e));
        return true;
    }

    /// <summary>Releases a pressed pointer; false when it was not pressed on anything.</summary>
    public static bool Release(Vector2 screenPosition, int pointerId = 0)
    {
        var state = State();
        state.Position = screenPosition;
        if (!state.Pointers.Remove(pointerId, out var pointer))
        {
            return false;
        }

        var e = pointer.Data;
        e.Delta = screenPosition - e.Position;
        e.Position = screenPosition;
        var released = false;
        if (pointer.Owner is { IsAlive: true } owner)
        {
            Send<IPointerReleaseHandler>(owner, h => h.OnPointerRelease(e));
            if (!e.Dragging && IsWithin(HitTest(screenPosition)?.Owner, owner))
            {
                Send<IPointerClickHandler>(owner, h => h.OnPointerClick(e));
            }

            if (e.Dragging)
            {
                Send<IEndDragHandler>(owner, h => h.OnEndDrag(e));
            }

            released = true;
        }

        e.PointerPress = null;
        e.Dragging = false;
        MoveOver(e, null);
        return released;
    }

    private static bool IsWithin(EngineObject? hit, EngineObject owner)
    {
        for (var obj = hit; obj is not null; obj = obj.Parent)
        {
            if (ReferenceEquals(obj, owner))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls the handlers of that kind on the object's enabled components (not its parents').</summary>
    internal static void Send<T>(EngineObject obj, Action<T> call)
        where T : class
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var handler in obj.GetComponents<T>())
        {
            if (handler is EngineComponent { Enabled: false })
            {
                continue;
            }

            call(handler);
        }
    }

    private static WorldState State() => States.GetOrCreateValue(EngineWorld.RequireCurrent());

    private sealed class WorldState
    {
        public Dictionary<int, Pointer> Pointers { get; } = new();

        public Vector2 Position { get; set; }
    }

    private sealed class Pointer(UIPointerEvent data)
    {
        public UIPointerEvent Data { get; } = data;

        public EngineObject? Owner { get; set; }
    }
}
