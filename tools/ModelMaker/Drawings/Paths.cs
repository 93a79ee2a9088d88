/*
 * Supplies the shape builders with small functions that make or change point lists. The functions
 * that take a path return a new one and leave their input as it was, so calls can be chained. J,
 * Closed and Wobbled draw from the ShapeRandom they are given, so reordering such calls changes
 * the shape a seed gives.
 */
using System.Numerics;

namespace ModelMaker.Drawings;

/// <summary>Path building blocks in unit coordinates (about -1..1, y up).</summary>
internal static class Paths
{
    public static List<Vector2> Arc(float cx, float cy, float rx, float ry, float from, float to, int steps = 48)
    {
        var path = new List<Vector2>(steps + 1);
        // Both ends are included, so 6 steps give 7 points. With 0 steps the angle would be NaN.
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            path.Add(new Vector2(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a)));
        }

        return path;
    }

    public static List<Vector2> Line(params Vector2[] corners) => [.. corners];

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>The corner with a little hand jitter.</summary>
    public static Vector2 J(this ShapeRandom r, float x, float y, float amount = 0.06f) =>
        new(x + r.Gaussian() * amount / 2f, y + r.Gaussian() * amount / 2f);

    /// <summary>A closed polygon from a chosen corner, either way round.</summary>
    public static List<Vector2> Closed(ShapeRandom r, IReadOnlyList<Vector2> corners)
    {
        int n = corners.Count, start = r.Int(0, n);
        bool reverse = r.Chance(0.5f);
        var path = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            int k = reverse ? start - i : start + i;
            // C# keeps the sign of a remainder, so n is added before the second modulo: with n =
            // 4, a k of -2 gives corner 2. The loop runs to n inclusive, which repeats the first
            // corner and closes the path.
            path.Add(corners[((k % n) + n) % n]);
        }

        return path;
    }

    public static List<Vector2> Reversed(this List<Vector2> path)
    {
        var copy = new List<Vector2>(path);
        copy.Reverse();
        return copy;
    }

    /// <summary>A radial wobble of a round path about a centre: slow waves of the hand.</summary>
    public static List<Vector2> Wobbled(ShapeRandom r, List<Vector2> path, Vector2 centre, float amount)
    {
        // The frequencies are whole numbers so that the wave meets itself where the angle jumps
        // from pi to -pi; a fraction would leave a step in the outline.
        float a1 = r.Range(0.3f, 1f) * amount, f1 = r.Int(2, 5), p1 = r.Range(0, MathF.Tau);
        float a2 = r.Range(0.2f, 0.6f) * amount, f2 = r.Int(5, 9), p2 = r.Range(0, MathF.Tau);
        return path.ConvertAll(p =>
        {
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X);
            return centre + d * (1 + a1 * MathF.Sin(f1 * angle + p1) + a2 * MathF.Sin(f2 * angle + p2));
        });
    }

    public static List<List<Vector2>> Rotated(List<List<Vector2>> strokes, float radians)
    {
        // With y up, positive radians turn the strokes anticlockwise about the origin.
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return strokes.ConvertAll(st => st.ConvertAll(p => new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c)));
    }

    public static List<List<Vector2>> Mirrored(List<List<Vector2>> strokes) => strokes.ConvertAll(st => st.ConvertAll(p => new Vector2(-p.X, p.Y)));
}
