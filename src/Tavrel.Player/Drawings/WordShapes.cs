/*
 * Builds the strokes of a fixed set of words as point lists, with one private method for each
 * word. The kit passed in decides the variation: with a random source it shifts corners,
 * proportions, stroke splits and direction, and without one Range and Int return their clean value
 * and Chance is false. StrokeGenerator goes on drawing from the same random sequence afterwards,
 * so adding, dropping or reordering a draw here changes what existing seeds produce from that
 * point on. It also rescales its pen drawings, so there proportions count rather than exact
 * extent, and it reads the first point of each path, so no path may be empty.
 */
using System.Numerics;

namespace Tavrel.Player.Drawings;

// The words as a person draws them: each returns its strokes (one or two paths) in unit
// coordinates. Shapes with a clean kit are the plain, canonical drawing.
internal static class WordShapes
{
    /// <summary>
    /// Matching is exact and case-sensitive, so "Circle" or null ends in the ArgumentException. The
    /// lists returned must be fresh ones, because the generator may reverse the order of the
    /// strokes in place.
    /// </summary>
    public static List<List<Vector2>> Build(string word, ShapeKit k) => word switch
    {
        "circle" => Circle(k),
        "square" => Square(k),
        "triangle" => Triangle(k),
        "star" => Star(k),
        "heart" => Heart(k),
        "house" => House(k),
        "arrow" => Arrow(k),
        "zigzag" => Zigzag(k),
        "spiral" => Spiral(k),
        "moon" => Moon(k),
        "cloud" => Cloud(k),
        "lightning" => Lightning(k),
        _ => throw new ArgumentException($"No shape for the word \"{word}\".", nameof(word)),
    };

    private static List<List<Vector2>> Circle(ShapeKit k)
    {
        float start = k.Range(0, MathF.Tau, MathF.PI / 2);
        // The loop may stop up to 0.15 radians short of a full turn or run up to 0.45 past it,
        // leaving a gap or an overlap; the clean one closes exactly, starting from the top.
        float sweep = MathF.Tau + k.Range(-0.15f, 0.45f, 0f);
        if (k.Chance(0.5f)) sweep = -sweep;
        float h2 = k.Range(-0.05f, 0.05f, 0), h3 = k.Range(-0.04f, 0.04f, 0), phase = k.Range(0, MathF.Tau, 0);
        var path = new List<Vector2>();
        const int steps = 96;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps, a = start + sweep * t;
            // A hand-drawn loop is never quite round and drifts a little as it closes.
            float r = 1f + h2 * MathF.Cos(2 * a + phase) + h3 * MathF.Cos(3 * a + phase) + k.Range(-0.06f, 0.06f, 0) * t * 0.3f;
            path.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }

        if (k.Chance(0.1f))
        {
            // Both slices include point 48 of the 97, so the second stroke begins exactly where
            // the first ends and no gap opens between them.
            int half = path.Count / 2;
            return [path[..(half + 1)], path[half..]];
        }

        return [path];
    }

    private static List<List<Vector2>> Square(ShapeKit k)
    {
        const float j = 0.12f;
        Vector2 bl = k.Jitter(-1, -1, j), br = k.Jitter(1, -1, j), tr = k.Jitter(1, 1, j), tl = k.Jitter(-1, 1, j);
        if (k.Chance(0.3f))
        {
            // Two corners: the top and right sides, then the left and bottom sides.
            return [[tl, tr, br], [tl, k.Jitter(bl.X, bl.Y, 0.04f), k.Jitter(br.X, br.Y, 0.04f)]];
        }

        return [k.Closed([bl, br, tr, tl])];
    }

    private static List<List<Vector2>> Triangle(ShapeKit k)
    {
        const float j = 0.12f;
        Vector2 apex = k.Jitter(k.Range(-0.25f, 0.25f, 0), 1, j), left = k.Jitter(-1, -0.85f, j), right = k.Jitter(1, -0.85f, j);
        // The first stroke draws the left side and the base, the second the right side from the
        // same apex down to about where the base ended.
        if (k.Chance(0.25f)) return [[apex, left, right], [apex, k.Jitter(right.X, right.Y, 0.04f)]];
        return [k.Closed([apex, right, left])];
    }

    private static List<List<Vector2>> Star(ShapeKit k)
    {
        const float j = 0.08f;
        float turn = k.Range(-0.12f, 0.12f, 0);
        var outer = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            // The points run counterclockwise from the top, 72 degrees apart: with no turn, point
            // 0 is at 90 degrees and point 1 at 162.
            float a = MathF.PI / 2 + turn + i * MathF.Tau / 5;
            outer[i] = k.Jitter(MathF.Cos(a), MathF.Sin(a), j);
        }

        if (k.Chance(0.35f))
        {
            // The outline: ten corners, points and notches.
            float inner = k.Range(0.35f, 0.5f, 0.42f);
            var corners = new List<Vector2>();
            for (int i = 0; i < 5; i++)
            {
                // Half a step further on, 36 degrees past the outer point, puts the notch midway
                // between two neighbouring points.
                float a = MathF.PI / 2 + turn + (i + 0.5f) * MathF.Tau / 5;
                corners.Add(outer[i]);
                corners.Add(k.Jitter(inner * MathF.Cos(a), inner * MathF.Sin(a), j / 2));
            }

            return [k.Closed(corners)];
        }

        // Taking every second point, wrapping past 4 to 1, makes five crossing lines; Closed adds
        // the last one back to its starting corner.
        return [k.Closed([outer[0], outer[2], outer[4], outer[1], outer[3]])];
    }

    private static List<List<Vector2>> Heart(ShapeKit k)
    {
        float lobes = k.Range(0.85f, 1.15f, 1f), point = k.Range(0.85f, 1.15f, 1f), lean = k.Range(-0.1f, 0.1f, 0);
        // The curve begins at the notch between the lobes (t = 0, y = 5/14) and reaches the bottom
        // tip at t = pi (y = -17/14 before scaling). Positive t traces the right half, negative t
        // the left. Scaling y separately above and below zero leaves no jump, since both sides
        // meet at 0.
        Vector2 At(float t)
        {
            float x = 16 * MathF.Pow(MathF.Sin(t), 3) / 16f;
            float y = (13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t)) / 14f;
            y = y > 0 ? y * lobes : y * point;
            return new Vector2(x * (1 + lean * MathF.Sign(x)), y);
        }

        List<Vector2> Half(float to)
        {
            var half = new List<Vector2>();
            for (int i = 0; i <= 48; i++) half.Add(At(to * i / 48f));
            return half;
        }

        if (k.Chance(0.4f)) return [Half(MathF.PI), Half(-MathF.PI)];
        // Down the right half, then up the left one reversed; the halves meet at the tip, where
        // Join drops the repeated point.
        var whole = ShapeKit.Join(Half(MathF.PI), ShapeKit.Reversed(Half(-MathF.PI)));
        return [k.Chance(0.5f) ? ShapeKit.Reversed(whole) : whole];
    }

    private static List<List<Vector2>> House(ShapeKit k)
    {
        const float j = 0.08f;
        float eave = k.Range(0f, 0.2f, 0.1f), wall = k.Range(0.0f, 0.3f, 0.15f);
        Vector2 bl = k.Jitter(-0.8f, -1, j), br = k.Jitter(0.8f, -1, j), tr = k.Jitter(0.8f, wall, j), tl = k.Jitter(-0.8f, wall, j);
        Vector2 apex = k.Jitter(k.Range(-0.15f, 0.15f, 0), 1, j);
        // The Varied test sends a clean kit here, as its Chance is false and would otherwise
        // choose the single outline.
        if (!k.Varied || k.Chance(0.6f))
        {
            // The body, then the roof over it.
            Vector2 left = new(tl.X - eave, tl.Y), right = new(tr.X + eave, tr.Y);
            return [k.Closed([bl, br, tr, tl]), [left, apex, right]];
        }

        // One line round the outside.
        var outline = new List<Vector2> { bl, tl, apex, tr, br, k.Jitter(bl.X, bl.Y, 0.04f) };
        return [k.Chance(0.5f) ? ShapeKit.Reversed(outline) : outline];
    }

    private static List<List<Vector2>> Arrow(ShapeKit k)
    {
        const float j = 0.06f;
        Vector2 tail = k.Jitter(-1, 0, j), tip = k.Jitter(1, 0, j);
        float back = k.Range(0.4f, 0.7f, 0.5f), spread = k.Range(0.3f, 0.55f, 0.4f);
        // The barbs are measured from the jittered tip, so the head moves with it; in the clean
        // arrow they lie at (0.5, 0.4) and (0.5, -0.4).
        Vector2 upper = k.Jitter(tip.X - back, tip.Y + spread, j), lower = k.Jitter(tip.X - back, tip.Y - spread, j);
        if (k.Chance(0.25f))
        {
            // Shaft, out along the upper barb and back, then the lower barb.
            return [[tail, tip, upper, k.Jitter(tip.X, tip.Y, 0.03f), lower]];
        }

        var shaft = new List<Vector2> { tail, tip };
        var head = new List<Vector2> { upper, k.Jitter(tip.X, tip.Y, 0.03f), lower };
        if (k.Chance(0.5f)) head.Reverse();
        return k.Chance(0.3f) ? [head, shaft] : [shaft, head];
    }

    private static List<List<Vector2>> Zigzag(ShapeKit k)
    {
        int corners = k.Int(5, 9, 7);
        float amplitude = k.Range(0.35f, 0.7f, 0.5f);
        bool upFirst = k.Chance(0.5f);
        var path = new List<Vector2>();
        for (int i = 0; i < corners; i++)
        {
            // The corners are spread evenly from -1 to 1, so there must be at least two. The clean
            // seven are a third apart in step pairs of 2/3 and start low, at (-1, -0.5), since
            // upFirst is then false.
            float x = -1 + 2f * i / (corners - 1);
            float y = (i % 2 == 0) == upFirst ? amplitude : -amplitude;
            path.Add(k.Jitter(x, y, 0.08f));
        }

        if (k.Chance(0.5f)) path.Reverse();
        if (k.Chance(0.1f))
        {
            // The middle corner belongs to both strokes, so the line stays connected: with 7
            // corners they take 0 to 3 and 3 to 6.
            int half = corners / 2;
            return [path[..(half + 1)], path[half..]];
        }

        return [path];
    }

    private static List<List<Vector2>> Spiral(ShapeKit k)
    {
        float turns = k.Range(2.2f, 3.3f, 2.75f), start = k.Range(0, MathF.Tau, 0);
        float direction = k.Chance(0.5f) ? -1 : 1;
        var path = new List<Vector2>();
        // About 48 segments a turn keeps the curve smooth whatever its length; the clean 2.75
        // turns take 132.
        int steps = (int)(turns * 48);
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps, a = start + direction * t * turns * MathF.Tau;
            // The radius grows evenly from 0.06 to 1, so the windings are equally spaced and the
            // inner end is not a single point.
            float r = 0.06f + 0.94f * t;
            path.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }

        return [k.Chance(0.2f) ? ShapeKit.Reversed(path) : path];
    }

    private static List<List<Vector2>> Moon(ShapeKit k)
    {
        // A crescent between the outer circle and a second one shifted toward the opening.
        float d = k.Range(0.45f, 0.7f, 0.55f), r2 = k.Range(0.78f, 0.95f, 0.85f);
        // The tips are where the unit circle meets the one of radius r2 centred at (d, 0). With d
        // = 0.55 and r2 = 0.85, x is 0.58 / 1.1, about 0.53, and y about 0.85. The Max keeps the
        // square root from a negative argument.
        float x = (1 + d * d - r2 * r2) / (2 * d), y = MathF.Sqrt(MathF.Max(0, 1 - x * x));
        float outerTop = MathF.Atan2(y, x), innerTop = MathF.Atan2(y, x - d);
        var outer = ShapeKit.Arc(Vector2.Zero, 1, 1, outerTop, MathF.Tau - outerTop, 64);
        // The angles run backwards, from the lower tip to the upper one, so this arc starts where
        // the outer one ends and Join can make one closed crescent of them.
        var inner = ShapeKit.Arc(new Vector2(d, 0), r2, r2, MathF.Tau - innerTop, innerTop, 48);
        float mirror = k.Chance(0.5f) ? -1 : 1;
        outer = outer.ConvertAll(p => new Vector2(p.X * mirror, p.Y));
        inner = inner.ConvertAll(p => new Vector2(p.X * mirror, p.Y));
        if (k.Chance(0.3f)) return [outer, k.Chance(0.5f) ? inner : ShapeKit.Reversed(inner)];
        var whole = ShapeKit.Join(outer, inner);
        return [k.Chance(0.5f) ? ShapeKit.Reversed(whole) : whole];
    }

    private static List<List<Vector2>> Cloud(ShapeKit k)
    {
        int bumps = k.Int(3, 6, 4);
        float height = k.Range(0.5f, 0.7f, 0.6f), depth = k.Range(0.18f, 0.3f, 0.24f), floor = k.Range(0.3f, 0.5f, 0.4f);
        var top = new List<Vector2>();
        const int steps = 120;
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI * i / steps;
            // The absolute sine gives one hump for each count over the half turn. In the clean
            // cloud, a = pi/2 falls in a dip between humps, where bump is 1 and y is the height,
            // 0.6.
            float bump = 1 + depth * MathF.Abs(MathF.Sin(bumps * a));
            // The widening of x is capped at 1.15 so the humps push up more than sideways; at both
            // ends the sine is about 0, which puts them on the floor line.
            top.Add(new Vector2(MathF.Cos(a) * (1 + depth * 0.3f) * MathF.Min(bump, 1.15f), -floor + (height + floor) * MathF.Sin(a) * bump));
        }

        var bottom = new List<Vector2>();
        Vector2 left = top[^1], right = top[0];
        for (int i = 0; i <= 24; i++)
        {
            float t = i / 24f;
            // The underside bulges a little, sometimes with one small bump of its own.
            float sag = 0.08f * MathF.Sin(MathF.PI * t) + (k.Varied ? 0.05f * MathF.Abs(MathF.Sin(2 * MathF.PI * t)) : 0);
            bottom.Add(new Vector2(left.X + (right.X - left.X) * t, left.Y - sag));
        }

        if (k.Chance(0.3f)) return [top, bottom];
        var whole = ShapeKit.Join(top, bottom);
        return [k.Chance(0.5f) ? ShapeKit.Reversed(whole) : whole];
    }

    private static List<List<Vector2>> Lightning(ShapeKit k)
    {
        const float j = 0.08f;
        float w = k.Range(0.25f, 0.45f, 0.35f), step = k.Range(0.2f, 0.4f, 0.3f);
        Vector2 top = k.Jitter(w, 1, j), knee = k.Jitter(-w, k.Range(-0.1f, 0.15f, 0.05f), j);
        // The height is taken from the knee as already jittered, so the jog back never starts from
        // a stale level; the clean bolt goes (0.35, 1), (-0.35, 0.05), (0.3, 0.1), (-0.315, -1).
        Vector2 back = k.Jitter(step, knee.Y + k.Range(0.0f, 0.12f, 0.05f), j), point = k.Jitter(-w * 0.9f, -1, j);
        if (k.Chance(0.3f))
        {
            // The bolt's outline: down one edge and back up the other.
            float t = k.Range(0.18f, 0.3f, 0.24f);
            var outline = new List<Vector2>
            {
                top, knee, back, point, new(back.X + t, back.Y - t * 0.3f), new(knee.X + t * 1.6f, knee.Y + t * 0.3f), new(top.X + t, top.Y), top,
            };
            return [outline];
        }

        var bolt = new List<Vector2> { top, knee, back, point };
        return [k.Chance(0.15f) ? ShapeKit.Reversed(bolt) : bolt];
    }
}
