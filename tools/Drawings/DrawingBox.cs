namespace Drawings;

/// <summary>The screen rectangle, in pixels from the lower-left corner, that generated drawings stay inside.</summary>
public readonly record struct DrawingBox(float Left, float Bottom, float Width, float Height)
{
    public float CenterX => Left + Width / 2f;

    public float CenterY => Bottom + Height / 2f;
}
