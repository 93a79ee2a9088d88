namespace Tavrel.Player.Drawings;

/// <summary>
/// One stroke as the pen reports it: the first point is the pen-down, every later point is the
/// pen-move of one frame, and the pen goes up at the last point.
/// </summary>
public sealed class PenStroke
{
    public PenStroke(IReadOnlyList<PenPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0) throw new ArgumentException("A stroke has at least its pen-down point.", nameof(points));
        Points = points;
    }

    public IReadOnlyList<PenPoint> Points { get; }
}
