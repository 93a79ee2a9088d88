using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// One pointer's event data, kept for its whole gesture: positions in screen pixels from the bottom left, the
/// button, the object that took the press, and whether the pointer is dragging.
/// </summary>
public sealed class UIPointerEvent : UIEventData
{
    public UIPointerEvent(int pointerId, Vector2 position, Vector2 pressPosition, EngineObject? target)
        : base(UIEventSystem.Current)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
        Target = target;
    }

    public int PointerId { get; }

    public PointerButton Button { get; init; } = PointerButton.Left;

    public Vector2 Position { get; set; }

    /// <summary>The move since the previous event of this pointer.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>The scroll wheel's move, for a scroll event.</summary>
    public Vector2 ScrollDelta { get; init; }

    /// <summary>When the pointer went down, in the world's real time since start (seconds).</summary>
    public float PressTime { get; init; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The object of the graphic the press hit.</summary>
    public EngineObject? Target { get; }

    /// <summary>The object that took the press (set once its press handlers ran; cleared after the release).</summary>
    public EngineObject? PointerPress { get; internal set; }

    /// <summary>The object the pointer is over.</summary>
    public EngineObject? PointerEnter { get; internal set; }

    /// <summary>Whether dragging waits for the drag threshold (on by default); off, the first move drags.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True once the pointer moved the event system's drag threshold away from a press with drag handlers.</summary>
    public bool Dragging { get; internal set; }
}
