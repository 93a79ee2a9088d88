namespace Tavrel.Player.Drawings;

/// <summary>The sample chapter's words, in the classifier's output order.</summary>
public static class SampleWords
{
    public static IReadOnlyList<string> All { get; } =
    [
        "circle", "square", "triangle", "star", "heart", "house",
        "arrow", "zigzag", "spiral", "moon", "cloud", "lightning",
    ];

    public static int IndexOf(string word)
    {
        for (int i = 0; i < All.Count; i++)
        {
            if (string.Equals(All[i], word, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    /// <summary>The seed of drawing <paramref name="index"/> of a word in a set; the ranges never overlap.</summary>
    public static int Seed(DrawingSet set, int wordIndex, int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(wordIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(wordIndex, 100);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, 100_000);
        return (int)set * 10_000_000 + wordIndex * 100_000 + index + 1;
    }
}
