namespace Tavrel.Player.Drawings;

/// <summary>The four corners of a drawing box.</summary>
public enum BoxCorner
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
}
