using Drawings;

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

        Assert.Equal(first, Flatten(new StrokeGenerator(Box).Generate(word, 41)));
        Assert.NotEqual(first, Flatten(generator.Generate(word, 42)));
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Generate_ManySeeds_StayInTheBox_InOneOrTwoStrokes_OfVaryingSizeAndPlace(string word)
    {
        var generator = new StrokeGenerator(Box);
        var widths = new List<float>();
        var lefts = new List<float>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var drawing = generator.Generate(word, seed);
            Assert.Equal(word, drawing.Word);
            Assert.InRange(drawing.Strokes.Count, 1, 2);
            var (minX, minY, maxX, maxY) = drawing.Bounds();
            // The hand's tremor may step a pixel or two past the box, never off the canvas.
            Assert.InRange(minX, Box.Left - 3, Box.Left + Box.Width);
            Assert.InRange(maxX, Box.Left, Box.Left + Box.Width + 3);
            Assert.InRange(minY, Box.Bottom - 3, Box.Bottom + Box.Height);
            Assert.InRange(maxY, Box.Bottom, Box.Bottom + Box.Height + 3);
            // Big enough that the recogniser never drops it as a dot or a line.
            Assert.True(maxX - minX > 100 && maxY - minY > 60, $"{word} seed {seed}: {maxX - minX} x {maxY - minY}");
            widths.Add(maxX - minX);
            lefts.Add(minX);
        }

        Assert.True(widths.Max() > 1.5f * widths.Min(), "sizes vary");
        Assert.True(lefts.Max() - lefts.Min() > Box.Width / 4, "places vary");
    }

    [Fact]
    public void Generate_PenSpeed_VariesBetweenDrawings_AndNoFrameLeapsFar()
    {
        var generator = new StrokeGenerator(Box);
        var speeds = new List<float>();
        for (int seed = 1; seed <= 40; seed++)
        {
            var stroke = generator.Generate("circle", seed).Strokes[0].Points;
            float length = 0;
            for (int i = 1; i < stroke.Count; i++)
            {
                float step = MathF.Sqrt(Sq(stroke[i].X - stroke[i - 1].X) + Sq(stroke[i].Y - stroke[i - 1].Y));
                Assert.True(step < 40f, $"seed {seed}: a frame moved {step} pixels");
                length += step;
            }

            speeds.Add(length / (stroke.Count - 1));
        }

        Assert.True(speeds.Max() > 2.5f * speeds.Min(), $"pen speeds {speeds.Min()} to {speeds.Max()}");
    }

    [Fact]
    public void Clean_IsUpright_Centred_AndTheSameEveryTime()
    {
        var generator = new StrokeGenerator(Box);
        var clean = generator.Clean("square");
        var (minX, minY, maxX, maxY) = clean.Bounds();

        Assert.Equal(Flatten(clean), Flatten(generator.Clean("square")));
        Assert.Equal(Box.CenterX, (minX + maxX) / 2, 0.5f);
        Assert.Equal(Box.CenterY, (minY + maxY) / 2, 0.5f);
        Assert.Equal(maxX - minX, maxY - minY, 0.5f);
    }

    [Fact]
    public void UnknownWord_IsRefused()
    {
        var generator = new StrokeGenerator(Box);
        Assert.Throws<ArgumentException>(() => generator.Generate("teapot", 1));
        Assert.Equal(-1, SampleWords.IndexOf("teapot"));
    }

    [Fact]
    public void Seeds_OfTheThreeSets_NeverMeet()
    {
        var seen = new HashSet<int>();
        foreach (var set in Enum.GetValues<DrawingSet>())
        {
            for (int w = 0; w < SampleWords.All.Count; w++)
            {
                foreach (int i in new[] { 0, 1, 399, 99_999 })
                    Assert.True(seen.Add(SampleWords.Seed(set, w, i)), $"{set} {w} {i}");
            }
        }
    }

    private static float Sq(float v) => v * v;

    private static List<(float, float)> Flatten(PenDrawing drawing) =>
        drawing.Strokes.SelectMany(s => s.Points.Select(p => (p.X, p.Y)).Append((float.NaN, float.NaN))).ToList();
}
