using ModelMaker.Checking;
using ModelMaker.Drawings;
using Tavrel.Player.Drawings;

namespace Tavrel.Tests.Sample.ModelMaker;

public class MarkAcceptanceTests
{
    [Fact]
    public void Fraction_CountsTheLevelsWhoseAnswerIsAmongTheLevelsTopN()
    {
        // "star" best passes both star levels (top-3 and top-1) and "circle" second the circle level;
        // "star" second and "circle" third pass only the top-3 levels of the two words.
        var first = Mark(("star", 0.6f), ("circle", 0.3f));
        var second = Mark((MarkShapes.Label, 0.7f), ("star", 0.2f), ("circle", 0.05f));
        int levels = MarkAcceptance.Levels().Count;

        Assert.Equal(16, levels);
        Assert.Equal(3.0 / levels, MarkAcceptance.Fraction([first]), 1e-9);
        Assert.Equal(2.0 / levels, MarkAcceptance.Fraction([second]), 1e-9);
        Assert.Equal(5.0 / (2 * levels), MarkAcceptance.Fraction([first, second]), 1e-9);
    }

    private static ScoredDrawing Mark(params (string Label, float Score)[] top)
    {
        // The other words share out the rest, each its own small score; the chapter's other words score nothing.
        var scores = new float[ModelLabels.All.Count];
        for (int i = ModelLabels.Words; i < scores.Length; i++) scores[i] = 0.001f * (i + 1) / scores.Length;
        foreach (var (label, score) in top) scores[ModelLabels.All.ToList().IndexOf(label)] = score;
        return new ScoredDrawing(ModelLabels.Scribble, "test", "", scores);
    }
}
