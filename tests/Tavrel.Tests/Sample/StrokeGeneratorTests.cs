/*
 * Pins down what the classifier tests rely on in StrokeGenerator: a seed fixes a drawing, drawings
 * stay in their box, and layouts set size and place. Most tests generate over a run of seeds,
 * check each drawing by its bounds, then check the spread of the whole run. Repeatability is
 * checked by comparing Flatten lists, often against a fresh generator, so that state kept between
 * calls would show. The seed sets are tested too, because held-out accuracy means nothing if its
 * drawings share seeds with another set.
 */
using System.Numerics;
using Tavrel.Player.Drawings;

namespace Tavrel.Tests.Sample;

public class StrokeGeneratorTests
{
    private static readonly DrawingBox Box = new(70, 670, 940, 940);

    public static TheoryData<string> Words => new(SampleWords.All);

    [Theory]
    [MemberData(nameof(Words))]
    public void Generate_SameSeed_GivesTheSameDrawing_OtherSeedsAnother(string word)
    {
        var generator = new StrokeGenerator(Box);
        var first = Flatten(generator.Generate(word, 41));

        // A second generator has to agree with the first, which shows that the word and seed
        // decide the drawing and not earlier calls.
        Assert.Equal(first, Flatten(new StrokeGenerator(Box).Generate(word, 41)));
        Assert.NotEqual(first, Flatten(generator.Generate(word, 42)));
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Generate_ManySeeds_StayInTheBox_InOneOrTwoStrokes_FromSmallToLarge_AnywhereInTheBox(string word)
    {
        var generator = new StrokeGenerator(Box);
        // Gathered over the 80 seeds for the spread checks after the loop; the checks inside it
        // apply to single drawings.
        var sizes = new List<float>();
        var lefts = new List<float>();
        var bottoms = new List<float>();
        for (int seed = 1; seed <= 80; seed++)
        {
            var drawing = generator.Generate(word, seed);
            Assert.Equal(word, drawing.Word);
            Assert.InRange(drawing.Strokes.Count, 1, 2);
            var (minX, minY, maxX, maxY) = drawing.Bounds();
            Assert.InRange(minX, Box.Left, Box.Right);
            Assert.InRange(maxX, Box.Left, Box.Right);
            Assert.InRange(minY, Box.Bottom, Box.Top);
            Assert.InRange(maxY, Box.Bottom, Box.Top);
            // The larger side of the pen positions runs from 15% to 95% of the box side.
            float size = MathF.Max(maxX - minX, maxY - minY);
            // Half a pixel of slack absorbs rounding. For a side of 940 the range is 140.5 to
            // 893.5.
            Assert.InRange(size, 0.15f * Box.Side - 0.5f, 0.95f * Box.Side + 0.5f);
            // Wide enough that the recogniser never drops it as a dot or a line.
            Assert.True(MathF.Min(maxX - minX, maxY - minY) > 20, $"{word} seed {seed}: {maxX - minX} x {maxY - minY}");
            sizes.Add(size);
            lefts.Add(minX);
            bottoms.Add(minY);
        }

        // Staying in range isn't enough: the seeds also have to use it. For a side of 940, some
        // drawing has to be under 282 pixels and some over 752.
        Assert.True(sizes.Min() < 0.3f * Box.Side && sizes.Max() > 0.8f * Box.Side, $"sizes {sizes.Min()} to {sizes.Max()}");
        Assert.True(lefts.Min() < Box.Left + 60 && bottoms.Min() < Box.Bottom + 60, "some lie near the lower-left edges");
        Assert.True(lefts.Zip(sizes).Max(d => d.First + d.Second) > Box.Right - 60, "some lie near the right edge");
    }

    [Theory]
    [InlineData(BoxCorner.TopLeft)]
    [InlineData(BoxCorner.TopRight)]
    [InlineData(BoxCorner.BottomLeft)]
    [InlineData(BoxCorner.BottomRight)]
    public void Generate_InACorner_HasTheSize_AndLiesWithinReachOfTheCornersTwoEdges(BoxCorner corner)
    {
        var generator = new StrokeGenerator(Box);
        foreach (var word in SampleWords.All)
        {
            for (int seed = 1; seed <= 5; seed++)
            {
                var (minX, minY, maxX, maxY) = generator.Generate(word, seed, CornerDrawings.Layout(corner)).Bounds();
                // 0.3 of the side is the size that the corner layout asks for; the larger of width
                // and height has to match it.
                Assert.Equal(0.3f * Box.Side, MathF.Max(maxX - minX, maxY - minY), 0.5f);
                // The gap to the corner's own vertical edge, and below it the gap to its
                // horizontal edge. A drawing outside the box gives a negative gap and fails the
                // lower limit of 0.
                float fromSide = corner is BoxCorner.TopLeft or BoxCorner.BottomLeft ? minX - Box.Left : Box.Right - maxX;
                float fromEnd = corner is BoxCorner.BottomLeft or BoxCorner.BottomRight ? minY - Box.Bottom : Box.Top - maxY;
                Assert.InRange(fromSide, 0, CornerDrawings.Reach);
                Assert.InRange(fromEnd, 0, CornerDrawings.Reach);
            }
        }
    }

    [Fact]
    public void Generate_PenSpeed_VariesBetweenDrawings_AndNoFrameLeapsFar()
    {
        var generator = new StrokeGenerator(Box);
        var speeds = new List<float>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // Only the first stroke is measured, so a lift of the pen never counts as a leap.
            var stroke = generator.Generate("circle", seed).Strokes[0].Points;
            float length = 0;
            for (int i = 1; i < stroke.Count; i++)
            {
                // Points are one pen sample per frame, so the distance between neighbours is the
                // speed in pixels per frame.
                float step = MathF.Sqrt(Sq(stroke[i].X - stroke[i - 1].X) + Sq(stroke[i].Y - stroke[i - 1].Y));
                Assert.True(step < 40f, $"seed {seed}: a frame moved {step} pixels");
                length += step;
            }

            // The mean step: n points make n - 1 steps, so 101 points over 1000 pixels give 10
            // pixels a frame.
            speeds.Add(length / (stroke.Count - 1));
        }

        // The fastest drawing has to be more than 2.5 times the slowest: if the slowest averages 4
        // pixels a frame, some other has to exceed 10.
        Assert.True(speeds.Max() > 2.5f * speeds.Min(), $"pen speeds {speeds.Min()} to {speeds.Max()}");
    }

    [Fact]
    public void Clean_IsUpright_Centred_AndTheSameEveryTime()
    {
        var generator = new StrokeGenerator(Box);
        // Clean takes no seed, so a second call has to repeat the drawing exactly.
        var clean = generator.Clean("square");
        var (minX, minY, maxX, maxY) = clean.Bounds();

        Assert.Equal(Flatten(clean), Flatten(generator.Clean("square")));
        // The middle of the bounds, not the mean of the points, has to sit on the box centre.
        Assert.Equal(Box.CenterX, (minX + maxX) / 2, 0.5f);
        Assert.Equal(Box.CenterY, (minY + maxY) / 2, 0.5f);
        Assert.Equal(maxX - minX, maxY - minY, 0.5f);
    }

    [Fact]
    public void UnknownWord_IsRefused()
    {
        var generator = new StrokeGenerator(Box);
        // A word without a shape is an error here, while the lookup below answers -1, so callers
        // of IndexOf have to check for it.
        Assert.Throws<ArgumentException>(() => generator.Generate("teapot", 1));
        Assert.Equal(-1, SampleWords.IndexOf("teapot"));
    }

    [Fact]
    public void Seeds_OfTheThreeSets_NeverMeet()
    {
        // Add answers false for a seed already present, so one set shared by all loops catches a
        // clash between sets, words or indexes.
        var seen = new HashSet<int>();
        foreach (var set in Enum.GetValues<DrawingSet>())
        {
            for (int w = 0; w < SampleWords.All.Count; w++)
            {
                // Samples the first indexes, a middle one and a far one rather than walking the
                // whole range.
                foreach (int i in new[] { 0, 1, 399, 99_999 })
                    Assert.True(seen.Add(SampleWords.Seed(set, w, i)), $"{set} {w} {i}");
            }
        }

        // The corner drawings are held-out seeds of their own: none is a held-out drawing of any size, nor a training one.
        for (int w = 0; w < SampleWords.All.Count; w++)
        {
            foreach (var corner in CornerDrawings.Corners)
            {
                int seed = CornerDrawings.Seed(w, corner, 0);
                // Index 1000 and up keeps corner seeds within the word's held-out range but clear
                // of the low indexes that the accuracy test draws, 0 to 99.
                Assert.InRange(seed, SampleWords.Seed(DrawingSet.HeldOut, w, 1_000), SampleWords.Seed(DrawingSet.HeldOut, w, 99_999));
                // Indexes 0 and 49 are the first and last of the 50 drawings that the corner test
                // uses per word.
                Assert.True(seen.Add(seed) && seen.Add(CornerDrawings.Seed(w, corner, 49)), $"{w} {corner}");
            }
        }
    }

    [Fact]
    public void Generate_GivenPaths_DrawsThemUnderTheLabel_InTheLayoutsSizeAndPlace()
    {
        var generator = new StrokeGenerator(Box);
        // Two crossing diagonals in the square from -1 to 1; the generator scales and places them.
        IReadOnlyList<IReadOnlyList<Vector2>> paths = [[new(-1, -1), new(1, 1)], [new(-1, 1), new(1, -1)]];
        // 0.05 is the share of the box side, 47 pixels for a side of 940, and 10 the greatest gap
        // in pixels to each of the corner's edges.
        var layout = DrawingLayout.InCorner(BoxCorner.TopRight, 0.05f, 10f);

        var drawing = generator.Generate("cross", paths, 9, layout);

        Assert.Equal("cross", drawing.Word);
        Assert.Equal(2, drawing.Strokes.Count);
        var (minX, minY, maxX, maxY) = drawing.Bounds();
        Assert.Equal(0.05f * Box.Side, MathF.Max(maxX - minX, maxY - minY), 0.5f);
        Assert.InRange(Box.Right - maxX, 0, 10);
        Assert.InRange(Box.Top - maxY, 0, 10);
        Assert.Equal(Flatten(drawing), Flatten(new StrokeGenerator(Box).Generate("cross", paths, 9, layout)));
    }

    /// <summary>
    /// No strokes, an empty stroke beside a good one, a single point, and several points in one
    /// spot. The second has extent and is still refused for its empty stroke; the last has three
    /// points but no width or height to scale.
    /// </summary>
    public static TheoryData<Vector2[][]> PathsWithoutExtent => new()
    {
        Array.Empty<Vector2[]>(),
        new[] { new[] { new Vector2(0, 0), new Vector2(1, 0) }, Array.Empty<Vector2>() },
        new[] { new[] { new Vector2(0.5f, 0.5f) } },
        new[] { new[] { new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f) }, new[] { new Vector2(0.5f, 0.5f) } },
    };

    [Theory]
    [MemberData(nameof(PathsWithoutExtent))]
    public void Generate_GivenPathsWithoutExtent_Throws(Vector2[][] paths)
    {
        Assert.Throws<ArgumentException>(() => new StrokeGenerator(Box).Generate("mark", paths, 1, DrawingLayout.Anywhere));
    }

    private static float Sq(float v) => v * v;

    /// <summary>
    /// A NaN pair closes each stroke, so the same points split differently into strokes compare as
    /// different. Assert.Equal still matches the markers, since float.Equals treats NaN as equal to
    /// NaN although == does not.
    /// </summary>
    private static List<(float, float)> Flatten(PenDrawing drawing) =>
        drawing.Strokes.SelectMany(s => s.Points.Select(p => (p.X, p.Y)).Append((float.NaN, float.NaN))).ToList();
}
