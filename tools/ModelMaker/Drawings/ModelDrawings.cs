using System.Numerics;
using Tavrel.Player.Drawings;

namespace ModelMaker.Drawings;

/// <summary>
/// The model maker's drawings of every label: the chapter's words in each of their styles, the other words
/// and the marks, all varied and sampled by the stroke generator. Drawing <c>index</c> of a word has style
/// <c>index</c> modulo its number of styles; a mark's kind goes round likewise.
/// </summary>
internal sealed class ModelDrawings
{
    private readonly StrokeGenerator _generator;

    public ModelDrawings(StrokeGenerator generator) => _generator = generator;

    public static string StyleOf(int label, int index)
    {
        if (ModelLabels.IsChapterWord(label))
        {
            var styles = ChapterStyles.Of(ModelLabels.All[label]);
            return styles[index % styles.Count];
        }

        return label == ModelLabels.Scribble ? MarkShapes.Kinds[index % MarkShapes.Kinds.Count] : ChapterStyles.Plain;
    }

    public PenDrawing Draw(int label, int index, DrawingSet set, DrawingLayout layout)
    {
        string name = ModelLabels.All[label], style = StyleOf(label, index);
        int seed = SampleWords.Seed(set, label, index);
        var random = new ShapeRandom(seed);
        if (label == ModelLabels.Scribble)
        {
            var (strokes, size) = MarkShapes.Build(style, random);
            return _generator.Generate(name, strokes.ConvertAll(s => (IReadOnlyList<Vector2>)s), seed, layout with { Size = size });
        }

        if (ModelLabels.IsChapterWord(label) && style == ChapterStyles.Plain) return _generator.Generate(name, seed, layout);
        var paths = ModelLabels.IsChapterWord(label) ? ChapterStyles.Build(name, style, random) : DistractorShapes.Build(name, random);
        return _generator.Generate(name, paths.ConvertAll(s => (IReadOnlyList<Vector2>)s), seed, layout);
    }
}
