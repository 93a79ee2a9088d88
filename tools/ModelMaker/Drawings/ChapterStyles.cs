using System.Numerics;
using static ModelMaker.Drawings.Paths;

namespace ModelMaker.Drawings;

/// <summary>
/// Ways people draw the chapter's words beyond the generator's own ("plain"): open and closed
/// forms, strokes split apart, thin and thick forms, bumps all round, fewer or more turns, wobble.
/// Each returns the strokes in unit coordinates; the stroke generator then varies them as it varies its own.
/// </summary>
internal static partial class ChapterStyles
{
    public const string Plain = "plain";

    public static IReadOnlyList<string> Of(string word) => word switch
    {
        "circle" => [Plain, "open", "overshoot", "two arcs"],
        "square" => [Plain, "four strokes", "rounded"],
        "triangle" => [Plain, "three strokes", "rounded"],
        "star" => [Plain, "fat outline", "loose"],
        "heart" => [Plain, "round lobes", "two strokes"],
        "house" => [Plain, "door", "chimney", "outline"],
        "arrow" => [Plain, "closed head", "turned", "wide head"],
        "zigzag" => [Plain, "few corners", "many corners"],
        "spiral" => [Plain, "loose", "tight", "few turns"],
        "moon" => [Plain, "thin", "slim", "turned", "tipped"],
        "cloud" => [Plain, "scalloped", "scalloped halves", "puffs", "puffs, base apart"],
        "lightning" => [Plain, "z bolt", "two knees"],
        _ => throw new ArgumentException($"No styles for \"{word}\".", nameof(word)),
    };

    public static List<List<Vector2>> Build(string word, string style, ShapeRandom r) => (word, style) switch
    {
        ("circle", "open") => [Ring(r, r.Range(20f, 60f), r.Range(0.03f, 0.08f))],
        ("circle", "overshoot") => [Ring(r, -r.Range(20f, 120f), r.Range(0.02f, 0.06f))],
        ("circle", "two arcs") => TwoArcs(r),
        ("square", "four strokes") => Sides(r, [P(-1, -1), P(1, -1), P(1, 1), P(-1, 1)]),
        ("square", "rounded") => [Rounded(r, [P(-1, -1), P(1, -1), P(1, 1), P(-1, 1)], r.Range(0.2f, 0.45f))],
        ("triangle", "three strokes") => Sides(r, [P(r.Range(-0.3f, 0.3f), 1), P(1, -0.85f), P(-1, -0.85f)]),
        ("triangle", "rounded") => [Rounded(r, [P(r.Range(-0.3f, 0.3f), 1), P(1, -0.85f), P(-1, -0.85f)], r.Range(0.15f, 0.35f))],
        ("star", "fat outline") => [StarOutline(r, r.Range(0.5f, 0.62f), 0.05f)],
        ("star", "loose") => [LoosePentagram(r)],
        ("heart", "round lobes") => [RoundHeart(r)],
        ("heart", "two strokes") => RoundHeartHalves(r),
        ("house", "door") => HouseWith(r, door: true, chimney: false),
        ("house", "chimney") => HouseWith(r, door: r.Chance(0.3f), chimney: true),
        ("house", "outline") => [HouseOutline(r)],
        ("arrow", "closed head") => ClosedArrow(r),
        ("arrow", "turned") => Rotated(ClosedArrowOrOpen(r), MathF.PI / 2 * r.Int(1, 4)),
        ("arrow", "wide head") => WideHead(r),
        ("zigzag", "few corners") => [Zigzag(r, r.Int(3, 7))],
        ("zigzag", "many corners") => [Zigzag(r, r.Int(10, 15))],
        ("spiral", "loose") => [Spiral(r, r.Range(1.1f, 2.6f), r.Range(0.04f, 0.1f))],
        ("spiral", "tight") => [Spiral(r, r.Range(3.3f, 4.5f), 0.03f)],
        ("spiral", "few turns") => [Spiral(r, r.Range(1.3f, 2.2f), r.Range(0.07f, 0.13f))],
        ("moon", "thin") => Crescent(r, r.Range(0.18f, 0.27f), 0),
        ("moon", "slim") => Crescent(r, r.Range(0.28f, 0.45f), 0),
        ("moon", "turned") => Crescent(r, r.Range(0.2f, 0.6f), r.Range(10f, 100f) * r.Sign()),
        ("moon", "tipped") => HornedCrescent(r),
        ("cloud", "scalloped") => [Scalloped(r)],
        ("cloud", "scalloped halves") => Halves(Scalloped(r)),
        ("cloud", "puffs") => Puffs(r, baseApart: false),
        ("cloud", "puffs, base apart") => Puffs(r, baseApart: true),
        ("lightning", "z bolt") => [ZBolt(r)],
        ("lightning", "two knees") => [TwoKnees(r)],
        _ => throw new ArgumentException($"No style \"{style}\" for \"{word}\".", nameof(style)),
    };

    // A loop with a gap (positive degrees) or running past its start (negative), wobbling as it goes.
    private static List<Vector2> Ring(ShapeRandom r, float gapDegrees, float wobble)
    {
        float start = r.Range(0, MathF.Tau), sweep = (360f - gapDegrees) * MathF.PI / 180f * r.Sign();
        var ring = Arc(0, 0, 1, r.Range(0.85f, 1f), start, start + sweep, 96);
        return Wobbled(r, ring, Vector2.Zero, wobble);
    }

    private static List<List<Vector2>> TwoArcs(ShapeRandom r)
    {
        float start = r.Range(0, MathF.Tau), split = r.Range(0.8f, 1.2f) * MathF.PI, overlap = r.Range(0f, 0.25f);
        var first = Arc(0, 0, 1, 1, start, start + split + overlap, 48);
        var second = r.Chance(0.5f) ? Arc(0, 0, 1, 1, start + split, start + MathF.Tau + overlap, 48) : Arc(0, 0, 1, 1, start, start - (MathF.Tau - split) - overlap, 48);
        return [Wobbled(r, first, Vector2.Zero, 0.03f), Wobbled(r, second, Vector2.Zero, 0.03f)];
    }

    private static List<Vector2> RoundHeart(ShapeRandom r)
    {
        var halves = RoundHeartHalves(r);
        var whole = new List<Vector2>(halves[0]);
        whole.AddRange(halves[1].Reversed().Skip(1));
        return r.Chance(0.5f) ? whole.Reversed() : whole;
    }

    // From the bottom point up the left side, round the left lobe into the dip; then the right likewise.
    private static List<List<Vector2>> RoundHeartHalves(ShapeRandom r)
    {
        float lobe = r.Range(0.45f, 0.55f), lobeY = r.Range(0.25f, 0.45f), bottom = r.Range(-1.1f, -0.8f), dip = r.Range(-0.1f, 0.15f);
        List<Vector2> Half(float side)
        {
            var half = new List<Vector2> { P(0, bottom) };
            float from = side < 0 ? MathF.PI * 1.15f : -MathF.PI * 0.15f, to = side < 0 ? 0f : MathF.PI;
            var arc = Arc(side * lobe, lobeY, lobe, lobe * r.Range(0.8f, 1.1f), from, to, 32);
            half.AddRange(arc);
            half.Add(P(0, lobeY + dip));
            return half;
        }

        return [Half(-1), Half(1)];
    }

    private static List<Vector2> Spiral(ShapeRandom r, float turns, float wobble)
    {
        float start = r.Range(0, MathF.Tau), direction = r.Sign(), power = r.Range(0.8f, 1.3f), inner = r.Range(0.02f, 0.15f);
        int steps = (int)(turns * 48);
        var path = new List<Vector2>(steps + 1);
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps, a = start + direction * t * turns * MathF.Tau, radius = inner + (1 - inner) * MathF.Pow(t, power);
            path.Add(P(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }

        path = Wobbled(r, path, Vector2.Zero, wobble);
        return r.Chance(0.25f) ? path.Reversed() : path;
    }

    // A crescent whose middle is the given part of the radius thick, opening to the right before it is turned and mirrored.
    private static List<List<Vector2>> Crescent(ShapeRandom r, float thickness, float turnDegrees)
    {
        float r2 = r.Range(0.92f, 1.05f), d = r2 + thickness - 1;
        float x = (1 + d * d - r2 * r2) / (2 * d), y = MathF.Sqrt(MathF.Max(0, 1 - x * x));
        float outerTop = MathF.Atan2(y, x), innerTop = MathF.Atan2(y, x - d);
        var outer = Arc(0, 0, 1, 1, outerTop, MathF.Tau - outerTop, 64);
        var inner = Arc(d, 0, r2, r2, MathF.Tau - innerTop, innerTop, 48);
        outer = Wobbled(r, outer, Vector2.Zero, r.Range(0.01f, 0.04f));
        List<List<Vector2>> strokes = r.Chance(0.3f) ? [outer, r.Chance(0.5f) ? inner : inner.Reversed()] : [[.. outer, .. inner.Skip(1)]];
        if (r.Chance(0.5f)) strokes = Mirrored(strokes);
        return Rotated(strokes, turnDegrees * MathF.PI / 180f);
    }

    // A crescent set by how far round its horns reach and how thick its back is, turned any way: the outer
    // edge a slightly oval arc, the inner one a bow from horn to horn. The horns may not
    // meet: the pen stops short of the first horn or runs a little past it.
    private static List<List<Vector2>> HornedCrescent(ShapeRandom r)
    {
        float horn = r.Range(40f, 82f) * MathF.PI / 180f, thickness = r.Range(0.18f, 0.55f), squash = r.Range(0.85f, 1.1f);
        float hx = MathF.Cos(horn), hy = MathF.Sin(horn) * squash, depth = hx + 1 - thickness;
        // The inner edge's profile: from a round bow meeting the horns along the chord (b = 1/a) to a flatter one meeting them at an angle (b = 1).
        float a = r.Range(1.6f, 2.6f), b = r.Range(1 / a, 1f);
        var outer = Arc(0, 0, 1, squash, horn, MathF.Tau - horn, 64);
        outer = Wobbled(r, outer, Vector2.Zero, r.Range(0.01f, 0.04f));
        var inner = new List<Vector2>(33);
        for (int i = 0; i <= 32; i++)
        {
            // Even steps of angle keep the points close near the horns as well as in the middle.
            float s = MathF.Sin(MathF.PI * (i / 32f - 0.5f));
            inner.Add(P(hx - depth * MathF.Pow(MathF.Max(0, 1 - MathF.Pow(MathF.Abs(s), a)), b), hy * s));
        }

        // The inner bow runs from the lower horn, where the outer arc ends, back up to the upper one.
        float end = r.Range(-0.07f, 0.08f);
        if (end < 0) inner = inner[..(int)MathF.Ceiling(inner.Count * (1 + end))];
        else inner.Add(inner[^1] + Vector2.Normalize(inner[^1] - inner[^2]) * end * 2);
        List<List<Vector2>> strokes;
        if (r.Chance(0.35f))
        {
            // Drawn apart, the inner bow lands a little off where the outer arc put it.
            var shift = new Vector2(r.Gaussian(), r.Gaussian()) * 0.02f;
            var apart = inner.ConvertAll(p => p + shift);
            if (r.Chance(0.5f)) apart = apart.Reversed();
            strokes = r.Chance(0.3f) ? [apart, outer] : [outer, apart];
        }
        else
        {
            var whole = new List<Vector2>(outer);
            whole.AddRange(inner.Skip(1));
            strokes = [r.Chance(0.5f) ? whole.Reversed() : whole];
        }

        if (r.Chance(0.5f)) strokes = Mirrored(strokes);
        float turn = r.Range(0f, 125f) * r.Sign();
        return Rotated(strokes, turn * MathF.PI / 180f);
    }

    // Bumps all round an oval, the underside too.
    private static List<Vector2> Scalloped(ShapeRandom r)
    {
        int bumps = r.Int(6, 12);
        float depth = r.Range(0.1f, 0.22f), squash = r.Range(0.5f, 0.75f), start = r.Range(0, MathF.Tau), direction = r.Sign();
        var path = new List<Vector2>();
        int steps = bumps * 16;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps, a = start + direction * t * MathF.Tau;
            float bump = 1 + depth * MathF.Abs(MathF.Sin(bumps * (a - start) / 2));
            path.Add(P(bump * MathF.Cos(a), squash * bump * MathF.Sin(a)));
        }

        return path;
    }

    // A flat base with round puffs along its top, the middle ones higher; the base in the same stroke or its own.
    private static List<List<Vector2>> Puffs(ShapeRandom r, bool baseApart)
    {
        int puffs = r.Int(2, 7);
        float floor = r.Range(-0.6f, -0.3f), tall = r.Range(0.8f, 2.4f), width = 2f / puffs, rise = r.Range(0f, 0.9f);
        var top = new List<Vector2> { P(-1, floor) };
        for (int i = 0; i < puffs; i++)
        {
            bool end = i == 0 || i == puffs - 1;
            float radius = width * r.Range(0.5f, 0.65f), cx = -1 + width * (i + 0.5f);
            float cy = floor + (end ? r.Range(0f, 0.1f) : r.Range(0.05f, 0.2f) + rise * tall * width);
            top.AddRange(Arc(cx, cy, radius, radius * tall, MathF.PI * r.Range(0.95f, 1.1f), -MathF.PI * r.Range(-0.1f, 0.05f), 16));
        }

        top.Add(P(1, floor));

        // The base is seldom ruled: it sags or bows a little and may run past the end puffs.
        float past = r.Chance(0.3f) ? r.Range(0.05f, 0.2f) : 0f;
        var baseLine = Line(P(1 + past, floor), r.J(0, floor + r.Range(-0.08f, 0.08f), 0.03f), r.J(-1 - past, floor, 0.04f));
        var strokes = baseApart ? new List<List<Vector2>> { top, baseLine } : [[.. top, .. baseLine.Skip(1)]];
        return r.Chance(0.5f) ? Mirrored(strokes) : strokes;
    }

    private static List<List<Vector2>> Halves(List<Vector2> loop)
    {
        int half = loop.Count / 2;
        return [loop[..(half + 1)], loop[half..]];
    }
}
