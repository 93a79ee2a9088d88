using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>One pointer event as the UI hands it to a handler: positions in screen pixels from the bottom left.</summary>
public sealed class UIPointerEvent
{
    public UIPointerEvent(int pointerId, Vector2 position, Vector2 pressPosition, EngineObject? target)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = pressPosition;
        Target = target;
    }

    public int PointerId { get; }

    public Vector2 Position { get; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; }

    /// <summary>The object of the graphic the press hit.</summary>
    public EngineObject? Target { get; }
}
