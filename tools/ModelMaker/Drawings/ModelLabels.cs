using Tavrel.Player.Drawings;

namespace ModelMaker.Drawings;

/// <summary>
/// The classifier's labels in output order: the chapter's words first (so their indices are the
/// chapter's), then the words no level asks for, then the label of marks that are not a word.
/// </summary>
internal static class ModelLabels
{
    public static IReadOnlyList<string> All { get; } = [.. SampleWords.All, .. DistractorShapes.Words, MarkShapes.Label];

    public static int Words => SampleWords.All.Count;

    public static int Scribble => All.Count - 1;

    public static bool IsChapterWord(int label) => label < Words;
}
