namespace Tavrel.Player.Drawings;

/// <summary>The screen rectangle, in pixels from the lower-left corner, that generated drawings stay inside.</summary>
public readonly record struct DrawingBox(float Left, float Bottom, float Width, float Height)
{
    public float Right => Left + Width;

    public float Top => Bottom + Height;

    public float CenterX => Left + Width / 2f;

    public float CenterY => Bottom + Height / 2f;

    /// <summary>The length of the shorter side.</summary>
    public float Side => MathF.Min(Width, Height);
}
