/*
 * Holds four whole-number side widths and adds up the two per-axis sums on each read, so a changed
 * side shows at once; negative values are accepted.
 */
namespace Platform.Engine.UI;

/// <summary>Padding of a rectangle's four sides.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        (this.left, this.right, this.top, this.bottom) = (left, right, top, bottom);
    }

    public int left { get; set; }

    public int right { get; set; }

    public int top { get; set; }

    public int bottom { get; set; }

    public int horizontal => left + right;

    public int vertical => top + bottom;
}
