namespace Tavrel.Player.Drawings;

/// <summary>A drawing of one word: its strokes in the order they are drawn.</summary>
public sealed class PenDrawing
{
    public PenDrawing(string word, int seed, IReadOnlyList<PenStroke> strokes)
    {
        ArgumentNullException.ThrowIfNull(word);
        ArgumentNullException.ThrowIfNull(strokes);
        Word = word;
        Seed = seed;
        Strokes = strokes;
    }

    public string Word { get; }

    /// <summary>The seed it was generated from (0 for a clean drawing).</summary>
    public int Seed { get; }

    public IReadOnlyList<PenStroke> Strokes { get; }

    /// <summary>The smallest box holding every pen position.</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds()
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var stroke in Strokes)
        {
            foreach (var p in stroke.Points)
            {
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
        }

        return (minX, minY, maxX, maxY);
    }
}
