/*
 * Checks that the generated edge layouts cover the small corner drawings that CornerDrawings lays
 * out for checking. Each corner is tested alone, by generating the full run of layouts and keeping
 * the small ones placed there.
 */
using global::ModelMaker;
using Tavrel.Player.Drawings;

namespace Tavrel.Tests.Sample.ModelMaker;

public class EdgeTrainingTests
{
    public static TheoryData<BoxCorner> Corners => new(CornerDrawings.Corners);

    [Theory]
    [MemberData(nameof(Corners))]
    public void EdgeTrainingLayouts_IncludeSmallDrawingsTightInEveryCorner_AroundTheCornerCheckSize(BoxCorner corner)
    {
        var check = CornerDrawings.Layout(corner);
        // A layout without a size fails the pattern and is left out.
        var small = Enumerable.Range(0, Maker.EdgeTrainingPerWord).Select(Edge)
            .Where(l => l.Horizontal == check.Horizontal && l.Vertical == check.Vertical && l.Size is { } size && size < 0.5f)
            .ToList();

        Assert.True(small.Count >= Maker.EdgeTrainingPerWord / 20, $"{small.Count} small drawings in the {CornerDrawings.Name(corner)} corner");
        Assert.All(small, l => Assert.InRange(l.Reach, 0f, 2 * CornerDrawings.Reach));
        // Sizes on both sides of the check size keep it inside the trained range instead of at its
        // border.
        Assert.Contains(small, l => l.Size < CornerDrawings.Size);
        Assert.Contains(small, l => l.Size > CornerDrawings.Size);
    }

    private static DrawingLayout Edge(int i)
    {
        var (h, v) = Maker.EdgePlace(i);
        return Maker.EdgeLayout(h, v, i);
    }
}
