namespace Platform.Engine.Rendering;

/// <summary>Where a sprite's pivot sits: the centre, a corner, an edge's centre, or a custom point.</summary>
public enum SpriteAlignment
{
    Center = 0,
    TopLeft = 1,
    TopCenter = 2,
    TopRight = 3,
    LeftCenter = 4,
    RightCenter = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
    Custom = 9,
}
