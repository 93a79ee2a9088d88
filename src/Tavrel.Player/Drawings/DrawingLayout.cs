namespace Tavrel.Player.Drawings;

/// <summary>
/// Size and place of a generated drawing. <see cref="Size"/> is the larger side of its stroke box as a
/// fraction of the box's shorter side (none: uniform from <see cref="MinSize"/> to <see cref="MaxSize"/>);
/// on each axis the stroke box lies anywhere in the box, or within <see cref="Reach"/> pixels of one edge.
/// </summary>
public readonly record struct DrawingLayout(float? Size, BoxEdge Horizontal, BoxEdge Vertical, float Reach)
{
    public const float MinSize = 0.15f;
    public const float MaxSize = 0.95f;

    /// <summary>Any size, anywhere in the box.</summary>
    public static DrawingLayout Anywhere { get; } = new(null, BoxEdge.Anywhere, BoxEdge.Anywhere, 0f);

    /// <summary>A drawing of the given size whose stroke box lies within <paramref name="reach"/> pixels of a corner's two edges.</summary>
    public static DrawingLayout InCorner(BoxCorner corner, float size, float reach) => new(size,
        corner is BoxCorner.BottomLeft or BoxCorner.TopLeft ? BoxEdge.Low : BoxEdge.High,
        corner is BoxCorner.BottomLeft or BoxCorner.BottomRight ? BoxEdge.Low : BoxEdge.High,
        reach);
}
