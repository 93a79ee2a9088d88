using System.Numerics;

namespace Platform.Engine.Input;

/// <summary>One finger on the screen in the current frame; the position is in pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase)
{
    /// <summary>When the finger went down, in the world's real time since start (seconds).</summary>
    public float BeganAt { get; init; }
}
