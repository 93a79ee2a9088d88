/*
 * Builds random marks as lists of strokes, each paired with a relative size. Build picks a builder
 * by kind name and leaves scaling to the caller, which passes the size on in the drawing layout.
 * Random choices come from the ShapeRandom handed in, so the order of draws is part of what a seed
 * means.
 */
using System.Numerics;
using static ModelMaker.Drawings.Paths;

namespace ModelMaker.Drawings;

/// <summary>
/// Marks that are not a word, learned as the "scribble" label: tangles, hatching, dots, short strokes,
/// a lone dot or dash. Each comes with the size it is drawn at (the larger side, as a part of the canvas side).
/// </summary>
internal static class MarkShapes
{
    public const string Label = "scribble";

    public static IReadOnlyList<string> Kinds { get; } = ["tangle", "hatching", "dots", "short strokes", "dot", "dash"];

    /// <summary>
    /// The tuple is evaluated left to right, so the strokes take their random numbers before the
    /// size does; swapping them would change the marks that existing seeds give. An unknown kind
    /// throws.
    /// </summary>
    public static (List<List<Vector2>> Strokes, float Size) Build(string kind, ShapeRandom r) => kind switch
    {
        "tangle" => ([Tangle(r)], r.Range(0.15f, 0.9f)),
        "hatching" => (Hatching(r), r.Range(0.12f, 0.7f)),
        "dots" => (Dots(r, r.Int(2, 8)), r.Range(0.06f, 0.6f)),
        "short strokes" => (Dashes(r), r.Range(0.06f, 0.4f)),
        "dot" => (Dots(r, 1), r.Range(0.004f, 0.03f)),
        "dash" => ([Line(r.J(-1, 0, 0.3f), r.J(1, r.Range(-0.4f, 0.4f), 0.3f))], r.Range(0.03f, 0.3f)),
        _ => throw new ArgumentException($"No mark \"{kind}\".", nameof(kind)),
    };

    // A hand scrubbing back and forth: a wandering point pulled about by a few slow waves.
    private static List<Vector2> Tangle(ShapeRandom r)
    {
        // The upper bound is exclusive, so a tangle has 80 to 259 points.
        int steps = r.Int(80, 260);
        float fx1 = r.Range(0.05f, 0.3f), fy1 = r.Range(0.05f, 0.3f), fx2 = r.Range(0.3f, 0.9f), fy2 = r.Range(0.3f, 0.9f);
        float px = r.Range(0, MathF.Tau), py = r.Range(0, MathF.Tau), mix = r.Range(0.2f, 0.6f);
        var path = new List<Vector2>(steps);
        Vector2 drift = Vector2.Zero;
        for (int i = 0; i < steps; i++)
        {
            // The steps add up to a random walk, so a long tangle can wander outside the unit
            // square.
            drift += P(r.Gaussian(), r.Gaussian()) * 0.02f;
            path.Add(drift + P(MathF.Sin(fx1 * i + px) + mix * MathF.Sin(fx2 * i), MathF.Sin(fy1 * i + py) + mix * MathF.Cos(fy2 * i)));
        }

        return path;
    }

    private static List<List<Vector2>> Hatching(ShapeRandom r)
    {
        int lines = r.Int(3, 12);
        float angle = r.Range(0, MathF.PI), cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Vector2 Turn(float x, float y) => P(x * cos - y * sin, x * sin + y * cos);
        var points = new List<Vector2>();
        for (int i = 0; i < lines; i++)
        {
            // Rows run evenly from -1 to 1, and at least three lines keep the divisor above zero.
            // Odd rows start on the right: with 5 lines, i = 1 gives y = -0.5 and x = 1.
            float y = -1 + 2f * i / (lines - 1), x = i % 2 == 0 ? -1 : 1;
            points.Add(Turn(x + r.Gaussian() * 0.1f, y));
            points.Add(Turn(-x + r.Gaussian() * 0.1f, y + r.Gaussian() * 0.05f));
        }

        // Half the time the points stay one zigzag stroke, otherwise each pair becomes a stroke of
        // its own.
        if (r.Chance(0.5f)) return [points];
        var strokes = new List<List<Vector2>>();
        for (int i = 0; i + 1 < points.Count; i += 2) strokes.Add([points[i], points[i + 1]]);
        return strokes;
    }

    private static List<List<Vector2>> Dots(ShapeRandom r, int count)
    {
        var dots = new List<List<Vector2>>();
        for (int i = 0; i < count; i++)
        {
            // A lone dot fills the unit square, since its real size comes from Build; several dots
            // are small against the area they are scattered over.
            Vector2 at = count == 1 ? Vector2.Zero : P(r.Range(-1, 1), r.Range(-1, 1));
            float size = count == 1 ? 1 : r.Range(0.02f, 0.06f);
            dots.Add(Arc(at.X, at.Y, size, size, r.Range(0, 3), r.Range(3, 9), 6));
        }

        return dots;
    }

    private static List<List<Vector2>> Dashes(ShapeRandom r)
    {
        int count = r.Int(1, 5);
        var dashes = new List<List<Vector2>>();
        for (int i = 0; i < count; i++)
        {
            Vector2 at = P(r.Range(-0.8f, 0.8f), r.Range(-0.8f, 0.8f));
            float a = r.Range(0, MathF.PI), length = r.Range(0.1f, 0.4f);
            // This is half the dash, so the whole is 0.2 to 0.8 long.
            Vector2 d = P(MathF.Cos(a), MathF.Sin(a)) * length;
            dashes.Add(Line(at - d, at + d));
        }

        return dashes;
    }
}
