namespace Tavrel.Player.Drawings;

/// <summary>
/// The held-out check of small drawings in the corners: the larger side of the stroke box is 30% of the
/// canvas side and the box lies within 20 pixels of the corner's two edges. Its seeds are held-out seeds
/// of their own, apart from the held-out drawings of any size and place.
/// </summary>
public static class CornerDrawings
{
    public const float Size = 0.3f;
    public const float Reach = 20f;
    private const int FirstIndex = 50_000;
    private const int PerCorner = 10_000;

    public static IReadOnlyList<BoxCorner> Corners { get; } = Enum.GetValues<BoxCorner>();

    public static DrawingLayout Layout(BoxCorner corner) => DrawingLayout.InCorner(corner, Size, Reach);

    public static int Seed(int wordIndex, BoxCorner corner, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PerCorner);
        return SampleWords.Seed(DrawingSet.HeldOut, wordIndex, FirstIndex + (int)corner * PerCorner + index);
    }

    /// <summary>The corner's name as the figures write it ("top left").</summary>
    public static string Name(BoxCorner corner) => corner switch
    {
        BoxCorner.TopLeft => "top left",
        BoxCorner.TopRight => "top right",
        BoxCorner.BottomLeft => "bottom left",
        _ => "bottom right",
    };
}
