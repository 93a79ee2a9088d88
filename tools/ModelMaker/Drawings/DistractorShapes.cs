/*
 * Draws everyday objects outside the chapter's words, each as a list of strokes in a space of
 * roughly -1 to 1 with y pointing up. Words names the objects and Build turns a name into strokes,
 * inline for the simplest and through a method of its own for the rest. The shapes are put
 * together from Line, Closed and Arc, with angles in radians, and vary through the ShapeRandom
 * passed in. Where parts must meet, their coordinates are worked out from the same numbers, so a
 * change to one part usually needs a matching change to the other.
 */
using System.Numerics;
using static ModelMaker.Drawings.Paths;

namespace ModelMaker.Drawings;

/// <summary>
/// Words the model knows that no level of the chapter asks for, as a drawing game's model knows far more
/// words than one chapter uses: a drawing that is none of the chapter's words has somewhere else to go.
/// </summary>
internal static class DistractorShapes
{
    /// <summary>
    /// Kept in step with Build by hand: a word added here without a case there makes Build throw.
    /// </summary>
    public static IReadOnlyList<string> Words { get; } =
    [
        "sun", "flower", "tree", "fish", "face", "eye", "cup", "umbrella", "key", "envelope", "hourglass", "infinity",
        "ladder", "plus", "cross", "check", "bowtie", "kite", "snowman", "glasses", "leaf", "candle", "table", "boat",
    ];

    /// <summary>
    /// The hourglass and the bowtie are four-corner loops whose corner order makes two lines cross
    /// in the middle. The snowman's head sweeps from -90 to 315 degrees, 45 more than a full turn,
    /// so its end overlaps its start.
    /// </summary>
    public static List<List<Vector2>> Build(string word, ShapeRandom r) => word switch
    {
        "sun" => Sun(r),
        "flower" => Flower(r),
        "tree" => Tree(r),
        "fish" => Fish(r),
        "face" => Face(r),
        "eye" => Eye(r),
        "cup" => Cup(r),
        "umbrella" => Umbrella(r),
        "key" => Key(r),
        "envelope" => Envelope(r),
        "hourglass" => [Closed(r, [r.J(-0.7f, 1), r.J(0.7f, 1), r.J(-0.7f, -1), r.J(0.7f, -1)])],
        "infinity" => [Infinity(r)],
        "ladder" => Ladder(r),
        "plus" => [Line(r.J(0, 1), r.J(0, -1)), Line(r.J(-1, 0), r.J(1, 0))],
        "cross" => [Line(r.J(-1, 1), r.J(1, -1)), Line(r.J(1, 1), r.J(-1, -1))],
        "check" => [Line(r.J(-1, 0.1f), r.J(-0.35f, -0.8f), r.J(1, 1))],
        "bowtie" => [Closed(r, [r.J(-1, 0.7f), r.J(1, -0.7f), r.J(1, 0.7f), r.J(-1, -0.7f)])],
        "kite" => Kite(r),
        "snowman" => [Arc(0, -0.45f, 0.55f, 0.55f, 0, MathF.Tau, 48), Arc(0, 0.5f, 0.38f, 0.38f, -MathF.PI / 2, MathF.Tau * 1.5f / 2 + MathF.PI / 4, 40)],
        "glasses" => Glasses(r),
        "leaf" => Leaf(r),
        "candle" => Candle(r),
        "table" => [Line(r.J(-1, 0.3f), r.J(1, 0.3f)), Line(r.J(-0.8f, 0.3f), r.J(-0.8f, -1)), Line(r.J(0.8f, 0.3f), r.J(0.8f, -1))],
        "boat" => Boat(r),
        _ => throw new ArgumentException($"No shape for \"{word}\".", nameof(word)),
    };

    private static List<List<Vector2>> Sun(ShapeRandom r)
    {
        float core = r.Range(0.35f, 0.5f);
        var strokes = new List<List<Vector2>> { Arc(0, 0, core, core, 0, MathF.Tau, 40) };
        int rays = r.Int(6, 11);
        float turn = r.Range(0, MathF.Tau);
        for (int i = 0; i < rays; i++)
        {
            float a = turn + i * MathF.Tau / rays;
            Vector2 dir = P(MathF.Cos(a), MathF.Sin(a));
            // Rays start 0.15 outside the core. Even the largest core, 0.5, leaves them at least
            // 0.2 long, since they end at 0.85 or beyond.
            strokes.Add(Line(dir * (core + 0.15f), dir * r.Range(0.85f, 1f)));
        }

        return strokes;
    }

    private static List<List<Vector2>> Flower(ShapeRandom r)
    {
        int petals = r.Int(5, 8);
        float centre = 0.22f, turn = r.Range(0, MathF.Tau), cy = 0.35f;
        var head = new List<Vector2>();
        for (int i = 0; i <= petals * 12; i++)
        {
            // The absolute sine touches zero once per petal, so the radius swings between 0.22 and
            // 0.67. Five petals peak 72 degrees apart, with twelve steps to each.
            float a = turn + i * MathF.Tau / (petals * 12), radius = centre + 0.45f * MathF.Abs(MathF.Sin(petals * (a - turn) / 2));
            head.Add(P(radius * MathF.Cos(a), cy + radius * MathF.Sin(a)));
        }

        return [head, Line(P(0, cy - 0.5f), r.J(r.Range(-0.1f, 0.1f), -1)), Line(P(0, -0.55f), r.J(0.35f, -0.3f))];
    }

    private static List<List<Vector2>> Tree(ShapeRandom r)
    {
        if (r.Chance(0.5f))
        {
            // A round crown on a trunk.
            var crown = Wobbled(r, Arc(0, 0.35f, 0.65f, 0.6f, -MathF.PI / 2 + 0.3f, MathF.PI * 1.5f - 0.3f, 48), P(0, 0.35f), 0.08f);
            // The crown is left open for 0.3 radians on either side of its lowest point, about
            // 0.19 each way, which leaves room for a trunk 0.15 each way.
            return [crown, Line(r.J(-0.15f, -0.2f), r.J(-0.15f, -1), r.J(0.15f, -1), r.J(0.15f, -0.2f))];
        }

        // A fir: stacked slopes and a trunk.
        return [Line(r.J(0, 1), r.J(-0.5f, 0.35f), r.J(-0.25f, 0.35f), r.J(-0.7f, -0.4f), r.J(0.7f, -0.4f), r.J(0.25f, 0.35f), r.J(0.5f, 0.35f), r.J(0, 1)),
            Line(r.J(-0.12f, -0.4f), r.J(-0.12f, -1), r.J(0.12f, -1), r.J(0.12f, -0.4f))];
    }

    private static List<List<Vector2>> Fish(ShapeRandom r)
    {
        float h = r.Range(0.35f, 0.55f);
        // The oval leaves out 0.35 radians above and below its right end, where the tail joins. It
        // starts at the upper edge of that opening and ends at the lower one.
        var body = Arc(-0.1f, 0, 0.75f, h, 0.35f, MathF.Tau - 0.35f, 48);
        Vector2 a = body[0], b = body[^1];
        // The body stroke runs on round the tail and finishes exactly on its own first point; the
        // eye is a separate small loop.
        return [[.. body, r.J(1, -0.45f), r.J(1, 0.45f), a], [.. Arc(-0.5f, 0.12f, 0.05f, 0.05f, 0, MathF.Tau, 8)]];
    }

    private static List<List<Vector2>> Face(ShapeRandom r)
    {
        var head = Wobbled(r, Arc(0, 0, 1, 1, r.Range(0, 3), r.Range(0, 3) + MathF.Tau, 64), Vector2.Zero, 0.03f);
        float eyes = r.Range(0.3f, 0.45f), smile = r.Range(0.35f, 0.6f);
        // The mouth follows the lower part of an oval, from -36 to -144 degrees, so it curves
        // upward at both ends.
        return [head, Arc(-eyes, 0.3f, 0.07f, 0.07f, 0, MathF.Tau, 8), Arc(eyes, 0.3f, 0.07f, 0.07f, 0, MathF.Tau, 8),
            Arc(0, 0.05f, smile, smile * r.Range(0.6f, 1f), -MathF.PI * 0.2f, -MathF.PI * 0.8f, 20)];
    }

    private static List<List<Vector2>> Eye(ShapeRandom r)
    {
        float h = r.Range(0.45f, 0.65f);
        // Each lid is a shallow piece of a tall oval centred on the far side of the eye: with h =
        // 0.5 the centre is at -0.3 and the half height 0.8, so the lid peaks at 0.5. The upper
        // lid runs right to left and the lower one back, which lets them share a stroke.
        var upper = Arc(0, -h * 0.6f, 1.05f, h * 1.6f, MathF.PI * 0.2f, MathF.PI * 0.8f, 24);
        var lower = Arc(0, h * 0.6f, 1.05f, h * 1.6f, -MathF.PI * 0.8f, -MathF.PI * 0.2f, 24);
        float iris = h * r.Range(0.45f, 0.6f);
        return [[.. upper, .. lower], Arc(0, 0, iris, iris, 0, MathF.Tau, 24)];
    }

    private static List<List<Vector2>> Cup(ShapeRandom r)
    {
        var body = Line(r.J(-0.7f, 0.8f), r.J(-0.55f, -1), r.J(0.55f, -1), r.J(0.7f, 0.8f));
        // Sweeps from 99 to -99 degrees through the right side, so the handle bulges outward to x
        // = 1 and its ends tuck back to the cup's wall.
        var handle = Arc(0.65f, -0.05f, 0.35f, 0.4f, MathF.PI * 0.55f, -MathF.PI * 0.55f, 20);
        return r.Chance(0.5f) ? [body, handle] : [body, handle, Line(P(-0.7f, 0.8f), P(0.7f, 0.8f))];
    }

    private static List<List<Vector2>> Umbrella(ShapeRandom r)
    {
        var canopy = Arc(0, 0, 1, r.Range(0.7f, 0.9f), MathF.PI, 0, 40);
        // The arc runs over the top from left to right; this point adds the straight lower edge
        // back to its start.
        canopy.Add(P(-1, 0));
        var handle = Line(P(0, 0), P(0, -0.8f));
        // The hook's centre is one radius left of the shaft, so its arc begins exactly at the
        // shaft's end (0, -0.8), dips to -1 and comes up at x = -0.4.
        handle.AddRange(Arc(-0.2f, -0.8f, 0.2f, 0.2f, 0, -MathF.PI, 12));
        return [canopy, handle];
    }

    private static List<List<Vector2>> Key(ShapeRandom r)
    {
        float ring = r.Range(0.3f, 0.45f);
        // Centring on -1 + ring keeps the left edge at -1 for any ring size. The blade starts at
        // the opposite edge: ring = 0.4 puts it at -0.2.
        var bow = Arc(-1 + ring, 0, ring, ring, 0, MathF.Tau, 32);
        var blade = Line(P(-1 + 2 * ring, 0), P(1, 0), P(1, -0.35f));
        blade.AddRange([P(0.75f, -0.35f), P(0.75f, 0)]);
        return [bow, blade, Line(P(0.45f, 0), P(0.45f, -0.3f))];
    }

    private static List<List<Vector2>> Envelope(ShapeRandom r)
    {
        float h = r.Range(0.55f, 0.75f);
        // The flap's ends are jittered apart from the body's corners, so they land near them but
        // seldom exactly on them.
        return [Closed(r, [r.J(-1, -h), r.J(1, -h), r.J(1, h), r.J(-1, h)]), Line(r.J(-1, h), r.J(0, r.Range(-0.2f, 0.1f)), r.J(1, h))];
    }

    private static List<Vector2> Infinity(ShapeRandom r)
    {
        var path = new List<Vector2>();
        float h = r.Range(0.4f, 0.6f), start = r.Range(0, MathF.Tau);
        for (int i = 0; i <= 96; i++)
        {
            // A lemniscate: the divisor stays between 1 and 2, so it cannot reach zero, and the
            // path passes through the centre whenever cos(t) is 0. The random start lets the pen
            // begin anywhere on the loop.
            float t = start + i * MathF.Tau / 96, d = 1 + MathF.Sin(t) * MathF.Sin(t);
            path.Add(P(MathF.Cos(t) / d, h * 2 * MathF.Sin(t) * MathF.Cos(t) / d));
        }

        return path;
    }

    private static List<List<Vector2>> Ladder(ShapeRandom r)
    {
        float w = r.Range(0.35f, 0.6f);
        var strokes = new List<List<Vector2>> { Line(r.J(-w, 1), r.J(-w, -1)), Line(r.J(w, 1), r.J(w, -1)) };
        int rungs = r.Int(3, 7);
        for (int i = 0; i < rungs; i++)
        {
            // Each rung sits in the middle of an equal slice between -0.8 and 0.8: four rungs fall
            // at -0.6, -0.2, 0.2 and 0.6.
            float y = -0.8f + 1.6f * (i + 0.5f) / rungs;
            strokes.Add(Line(r.J(-w, y, 0.04f), r.J(w, y, 0.04f)));
        }

        return strokes;
    }

    private static List<List<Vector2>> Kite(ShapeRandom r)
    {
        Vector2 top = r.J(0, 1), left = r.J(-0.55f, 0.35f), right = r.J(0.55f, 0.35f), bottom = r.J(0, -0.4f);
        var tail = new List<Vector2>();
        // The tail starts at (0, -0.4), the kite's lower corner before jitter, and waves down to
        // -1 in almost three full swings.
        for (int i = 0; i <= 20; i++) tail.Add(P(0.12f * MathF.Sin(i * 0.9f), -0.4f - 0.6f * i / 20));
        return [Closed(r, [top, right, bottom, left]), tail];
    }

    private static List<List<Vector2>> Glasses(ShapeRandom r)
    {
        float lens = r.Range(0.32f, 0.42f);
        // The left lens starts at its right edge and the right lens at its left, so both begin
        // beside the bridge. Bridge and side pieces are measured from the lens size and stay
        // attached to it; the widest lens reaches 0.97, just inside the side pieces' ends at 1.
        return [Arc(-0.55f, 0, lens, lens * 0.85f, 0, MathF.Tau, 32), Arc(0.55f, 0, lens, lens * 0.85f, MathF.PI, MathF.PI + MathF.Tau, 32),
            Line(P(-0.55f + lens, 0.05f), P(0.55f - lens, 0.05f)), Line(P(-0.55f - lens, 0.05f), P(-1, 0.3f)), Line(P(0.55f + lens, 0.05f), P(1, 0.3f))];
    }

    private static List<List<Vector2>> Leaf(ShapeRandom r)
    {
        float w = r.Range(0.35f, 0.55f);
        // Built like the eye's lids, with each edge peaking at w. The edges end near x = 0.92
        // either way, so the midrib, starting at -1.1, sticks out on the left as a stalk.
        var outline = Arc(0, -w * 1.6f, 1.3f, w * 2.6f, MathF.PI * 0.25f, MathF.PI * 0.75f, 24);
        outline.AddRange(Arc(0, w * 1.6f, 1.3f, w * 2.6f, -MathF.PI * 0.75f, -MathF.PI * 0.25f, 24));
        return [outline, Line(P(-1.1f, 0), P(0.9f, 0)), Line(P(-0.2f, 0), P(0.2f, w * 0.7f)), Line(P(0.3f, 0), P(0.6f, w * 0.5f))];
    }

    private static List<List<Vector2>> Candle(ShapeRandom r)
    {
        float w = r.Range(0.25f, 0.4f);
        // The flame's lowest point is 0.65 - 0.2 = 0.45, where the wick ends, and the stroke
        // starts there.
        var flame = Arc(0, 0.65f, 0.14f, 0.2f, -MathF.PI / 2, MathF.PI * 1.5f, 16);
        return [Closed(r, [r.J(-w, 0.35f), r.J(w, 0.35f), r.J(w, -1), r.J(-w, -1)]), Line(P(0, 0.35f), P(0, 0.45f)), flame];
    }

    private static List<List<Vector2>> Boat(ShapeRandom r)
    {
        var hull = Line(r.J(-1, -0.3f), r.J(1, -0.3f), r.J(0.6f, -0.9f), r.J(-0.6f, -0.9f), r.J(-1, -0.3f));
        // One stroke goes up the mast from the deck, down the sail's slope and back to the mast at
        // -0.15, a little above the hull.
        return [hull, Line(P(0, -0.3f), r.J(0, 1), r.J(0.7f, -0.15f), P(0, -0.15f))];
    }
}
