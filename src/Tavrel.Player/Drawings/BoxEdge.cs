namespace Tavrel.Player.Drawings;

/// <summary>Where a drawing lies along one axis of its box: anywhere, or near the low (left, bottom) or high (right, top) edge.</summary>
public enum BoxEdge
{
    Anywhere = 0,
    Low = 1,
    High = 2,
}
