namespace ModelMaker;

/// <summary>The sample chapter: its model name, its allowance and its levels in order.</summary>
internal static class SampleChapter
{
    public const long ChapterId = 1;
    public const string Name = "Sample";
    public const string ModelName = "sample_words";

    /// <summary>The chapter's top-N: a drawing passes when the word is among the three best guesses.</summary>
    public const int PredictionAllowance = 3;

    /// <summary>Folder of the level files under the packaged resources.</summary>
    public const string LevelFolder = "LevelFiles";

    /// <summary>
    /// Every word once, the easy ones first for the first-time levels; then the trickier words
    /// again with only the best guess counting, and a boss level to end.
    /// </summary>
    public static IReadOnlyList<SampleLevel> Levels { get; } =
    [
        new(1, "circle"), new(2, "square"), new(3, "triangle"), new(4, "heart"),
        new(5, "star"), new(6, "house"), new(7, "arrow"), new(8, "moon"),
        new(9, "zigzag"), new(10, "cloud"), new(11, "spiral"), new(12, "lightning"),
        new(13, "star", Allowance: 1), new(14, "spiral", Allowance: 1), new(15, "lightning", Allowance: 1),
        new(16, "house", Allowance: 1, Boss: true),
    ];

    public static string LevelResourcePath(SampleLevel level) => $"{LevelFolder}/level_{level.Id:D2}";
}

internal sealed record SampleLevel(long Id, string Word, int Allowance = 0, bool Boss = false);
