using System.Numerics;

namespace Tavrel.Player.Drawings;

// Building blocks of the word shapes, in unit coordinates (about -1..1, y up).
internal sealed class ShapeKit
{
    private readonly DrawingRandom? _random;

    public ShapeKit(DrawingRandom? random) => _random = random;

    /// <summary>False for a clean drawing: every choice takes its plain value.</summary>
    public bool Varied => _random is not null;

    public float Range(float min, float max, float clean) => _random?.Range(min, max) ?? clean;

    public bool Chance(float probability) => _random?.Chance(probability) ?? false;

    public int Int(int minInclusive, int maxExclusive, int clean) => _random?.Int(minInclusive, maxExclusive) ?? clean;

    public Vector2 Jitter(float x, float y, float amount) =>
        _random is null ? new Vector2(x, y) : new Vector2(x + _random.Gaussian() * amount / 2f, y + _random.Gaussian() * amount / 2f);

    /// <summary>A closed polygon as one path: from a chosen corner, either way round, back to the start.</summary>
    public List<Vector2> Closed(IReadOnlyList<Vector2> corners)
    {
        int n = corners.Count;
        int start = Int(0, n, 0);
        bool reverse = Chance(0.5f);
        var path = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            int k = reverse ? start - i : start + i;
            path.Add(corners[((k % n) + n) % n]);
        }

        return path;
    }

    /// <summary>Points of an elliptic arc from angle a0 to a1 (radians, any direction).</summary>
    public static List<Vector2> Arc(Vector2 center, float rx, float ry, float a0, float a1, int steps)
    {
        var path = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            path.Add(new Vector2(center.X + rx * MathF.Cos(a), center.Y + ry * MathF.Sin(a)));
        }

        return path;
    }

    public static List<Vector2> Reversed(List<Vector2> path)
    {
        var copy = new List<Vector2>(path);
        copy.Reverse();
        return copy;
    }

    public static List<Vector2> Join(params List<Vector2>[] parts)
    {
        var path = new List<Vector2>();
        foreach (var part in parts)
        {
            int skip = path.Count > 0 && part.Count > 0 && Vector2.Distance(path[^1], part[0]) < 1e-4f ? 1 : 0;
            path.AddRange(part.Skip(skip));
        }

        return path;
    }
}
