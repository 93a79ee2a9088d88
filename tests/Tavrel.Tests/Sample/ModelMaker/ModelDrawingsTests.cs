/*
 * Checks the geometry of generated drawings from two sources, ModelDrawings and SecondDrawer. Both
 * tests draw into the same box over a run of indices or seeds and compare the bounds of the result
 * with the box and with a size range, so a failing style is named with its index.
 */
using ModelMaker.Checking;
using ModelMaker.Drawings;
using Tavrel.Player.Drawings;

namespace Tavrel.Tests.Sample.ModelMaker;

public class ModelDrawingsTests
{
    private static readonly DrawingBox Box = new(30, 630, 1020, 1020);

    public static TheoryData<int> Labels => new(Enumerable.Range(0, ModelLabels.All.Count));

    [Theory]
    [MemberData(nameof(Labels))]
    public void Draw_EveryStyleOfEveryLabel_GivesFinitePenPositionsInTheBox_WithSomeExtent(int label)
    {
        var drawings = new ModelDrawings(new StrokeGenerator(Box));
        // The index picks the style through StyleOf and is also passed to Draw, so forty values
        // vary both style and drawing.
        for (int i = 0; i < 40; i++)
        {
            var drawing = drawings.Draw(label, i, DrawingSet.Training, DrawingLayout.Anywhere);
            var points = drawing.Strokes.SelectMany(s => s.Points).ToList();
            string what = $"{ModelLabels.All[label]} {ModelDrawings.StyleOf(label, i)} {i}";
            // Checked before the bounds, so that a NaN or infinite coordinate is reported as such.
            Assert.All(points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), what));
            var (minX, minY, maxX, maxY) = drawing.Bounds();
            Assert.True(minX >= Box.Left && maxX <= Box.Right && minY >= Box.Bottom && maxY <= Box.Top, what);
            // Marks may be a few pixels; words are never smaller than the generator's smallest size.
            float least = label == ModelLabels.Scribble ? 1f : 0.15f * Box.Side - 1f;
            // The longer side counts, so a flat or narrow word still passes. For a box side of
            // 1020 the least for words is 0.15 * 1020 - 1 = 152.
            Assert.True(MathF.Max(maxX - minX, maxY - minY) >= least, what);
        }
    }

    public static TheoryData<string, string> SecondStyles
    {
        get
        {
            var data = new TheoryData<string, string>();
            // Makes one row for each pair of word and style, so a style added to the table is
            // tested without an edit here.
            foreach (var (word, styles) in SecondDrawerShapes.Styles)
            {
                foreach (var style in styles) data.Add(word, style);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(SecondStyles))]
    public void SecondDrawer_Word_IsTwentyToNinetyPercentOfTheSide_InTheBox(string word, string style)
    {
        var drawer = new SecondDrawer(Box);
        for (int seed = 0; seed < 20; seed++)
        {
            var drawing = drawer.Word(word, style, seed);
            var (minX, minY, maxX, maxY) = drawing.Bounds();
            Assert.True(minX >= Box.Left && maxX <= Box.Right && minY >= Box.Bottom && maxY <= Box.Top, $"{word} {style} {seed}");
            // With a side of 1020 this allows 202 to 920; the two units at either end leave room
            // for rounding.
            Assert.InRange(MathF.Max(maxX - minX, maxY - minY), 0.2f * Box.Side - 2, 0.9f * Box.Side + 2);
        }
    }
}
