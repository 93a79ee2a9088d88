/*
 * Builds the strokes for the square, triangle, star, house, arrow, zigzag and lightning styles
 * that Build selects by word and style. The methods place corner points in a space of roughly -1
 * to 1 with y pointing up, shift them with r.J, and join them through Line or Closed. A method
 * returns either one path, which Build wraps in a list, or several strokes; the order of points
 * and strokes is the order of drawing. ClosedArrowOrOpen hands half its cases to ClosedArrow, and
 * the other shapes stand alone.
 */
using System.Numerics;
using static ModelMaker.Drawings.Paths;

namespace ModelMaker.Drawings;

// The styles of the words drawn with corners: polygons, arrows, zigzags and bolts.
internal static partial class ChapterStyles
{
    // Each side its own stroke, starting a little before the corner and running a little past the next one.
    private static List<List<Vector2>> Sides(ShapeRandom r, Vector2[] corners)
    {
        // Corners are moved once, before the loop, so two neighbouring sides still aim at the same
        // moved corner.
        var c = corners.Select(p => r.J(p.X, p.Y, 0.1f)).ToArray();
        var sides = new List<List<Vector2>>();
        for (int i = 0; i < c.Length; i++)
        {
            Vector2 a = c[i], b = c[(i + 1) % c.Length], d = b - a;
            // Both are fractions of the side's length, and a negative one falls short of the
            // corner: on a side of length 2, before = 0.08 starts 0.16 early, while after = -0.05
            // stops 0.1 short.
            float before = r.Range(-0.05f, 0.08f), after = r.Range(-0.05f, 0.12f);
            var side = Line(a - d * before, b + d * after);
            sides.Add(r.Chance(0.3f) ? side.Reversed() : side);
        }

        return sides;
    }

    /// <summary>
    /// Cuts each corner with a quadratic curve; the straight sides are just the jumps from one
    /// curve's end to the next one's start. The radius is measured along the sides, so it must stay
    /// under half the shortest side or neighbouring curves overlap. Corners must not coincide,
    /// since normalizing a zero vector gives NaN.
    /// </summary>
    private static List<Vector2> Rounded(ShapeRandom r, Vector2[] corners, float radius)
    {
        var c = corners.Select(p => r.J(p.X, p.Y, 0.08f)).ToArray();
        var path = new List<Vector2>();
        // The first corner is visited again at the end, which draws the last side and closes the
        // loop: four corners give five rounds of seven points.
        for (int i = 0; i <= c.Length; i++)
        {
            Vector2 prev = c[(i + c.Length - 1) % c.Length], at = c[i % c.Length], next = c[(i + 1) % c.Length];
            Vector2 inDir = Vector2.Normalize(at - prev), outDir = Vector2.Normalize(next - at);
            Vector2 from = at - inDir * radius, to = at + outDir * radius;
            for (int s = 0; s <= 6; s++)
            {
                float t = s / 6f;
                // The corner is the control point: the curve leaves along one side and arrives
                // along the next, without touching the corner itself.
                path.Add((1 - t) * (1 - t) * from + 2 * (1 - t) * t * at + t * t * to);
            }
        }

        return r.Chance(0.5f) ? path.Reversed() : path;
    }

    /// <summary>
    /// Ten corners 36 degrees apart alternate between radius 1 and the inner radius, beginning with
    /// a point at the top. A regular five-line star has an inner radius of about 0.38, so a larger
    /// value gives a fatter star.
    /// </summary>
    private static List<Vector2> StarOutline(ShapeRandom r, float inner, float jitter)
    {
        float turn = r.Range(-0.15f, 0.15f);
        var corners = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + turn + i * MathF.PI / 5, radius = i % 2 == 0 ? 1 : inner;
            corners.Add(r.J(radius * MathF.Cos(a), radius * MathF.Sin(a), jitter));
        }

        return Closed(r, corners);
    }

    // The five-line star with big, uneven points and an open end.
    private static List<Vector2> LoosePentagram(ShapeRandom r)
    {
        float turn = r.Range(-0.2f, 0.2f);
        var outer = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI / 2 + turn + i * MathF.Tau / 5, radius = r.Range(0.8f, 1.1f);
            outer[i] = r.J(radius * MathF.Cos(a), radius * MathF.Sin(a), 0.18f);
        }

        // Taking every second point makes each line span 144 degrees, so the lines cross inside
        // the star.
        var path = Closed(r, [outer[0], outer[2], outer[4], outer[1], outer[3]]);
        // Lerp does not clamp: 0.8 stops the last segment a fifth short, 1.05 runs a little past
        // its end.
        path[^1] = Vector2.Lerp(path[^2], path[^1], r.Range(0.8f, 1.05f));
        return path;
    }

    private static List<List<Vector2>> HouseWith(ShapeRandom r, bool door, bool chimney)
    {
        float wall = r.Range(-0.05f, 0.3f), eave = r.Range(0f, 0.15f);
        // The roof is built from these same moved wall tops, so it stays on the walls however they
        // shift.
        Vector2 bl = r.J(-0.8f, -1), br = r.J(0.8f, -1), tr = r.J(0.8f, wall), tl = r.J(-0.8f, wall), apex = r.J(r.Range(-0.15f, 0.15f), 1);
        var strokes = new List<List<Vector2>> { Closed(r, [bl, br, tr, tl]) };
        Vector2 left = P(tl.X - eave, tl.Y), right = P(tr.X + eave, tr.Y);
        if (chimney)
        {
            // The roof's right slope is broken by the chimney.
            float at = r.Range(0.45f, 0.65f), width = r.Range(0.15f, 0.25f);
            // The chimney's far side lies at most 0.65 + 0.25 * 0.8 = 0.85 of the way down the
            // slope, so it comes before the eave.
            Vector2 a = Vector2.Lerp(apex, right, at), b = Vector2.Lerp(apex, right, at + width * 0.8f);
            float top = apex.Y - r.Range(0.0f, 0.2f);
            strokes.Add(Line(left, apex, a, P(a.X, top), P(b.X, top), b, right));
        }
        else
        {
            strokes.Add(Line(left, apex, right));
        }

        if (door)
        {
            // The height is a share of the wall, which rises from -1 to wall: with wall = 0.2 and
            // a share of 0.5 the door is 0.6 tall and ends at -0.4.
            float x = r.Range(-0.4f, 0.2f), w = r.Range(0.25f, 0.4f), h = r.Range(0.45f, 0.7f) * (wall + 1);
            strokes.Add(Line(P(x, -1), P(x, -1 + h), P(x + w, -1 + h), P(x + w, -1)));
        }

        return strokes;
    }

    private static List<List<Vector2>> ClosedArrow(ShapeRandom r)
    {
        float back = r.Range(0.4f, 0.7f), spread = r.Range(0.3f, 0.55f);
        // The shaft ends at the middle of the head's back edge instead of the tip, so no line runs
        // through the closed head.
        Vector2 tip = r.J(1, 0), baseAt = P(tip.X - back, tip.Y);
        var head = Closed(r, [tip, r.J(baseAt.X, spread), r.J(baseAt.X, -spread)]);
        var shaft = Line(r.J(-1, 0), baseAt);
        return r.Chance(0.5f) ? [shaft, head] : [head, shaft.Reversed()];
    }

    /// <summary>
    /// Points right like the other arrows; Build turns the result by quarter turns. In the open
    /// form the shaft reaches the tip and the head is one stroke from barb to tip to barb.
    /// </summary>
    private static List<List<Vector2>> ClosedArrowOrOpen(ShapeRandom r)
    {
        if (r.Chance(0.5f)) return ClosedArrow(r);
        float back = r.Range(0.4f, 0.7f), spread = r.Range(0.3f, 0.55f);
        Vector2 tip = r.J(1, 0);
        return [Line(r.J(-1, 0), tip), Line(r.J(tip.X - back, spread), tip, r.J(tip.X - back, -spread))];
    }

    // An open head with long, wide barbs.
    private static List<List<Vector2>> WideHead(ShapeRandom r)
    {
        float back = r.Range(0.45f, 0.8f), spread = r.Range(0.45f, 0.8f);
        Vector2 tip = r.J(1, 0);
        var head = Line(r.J(tip.X - back, spread), tip, r.J(tip.X - back, -spread));
        var shaft = Line(r.J(-1, 0), tip);
        return r.Chance(0.5f) ? [shaft, head] : [head.Reversed(), shaft];
    }

    /// <summary>
    /// The corner count includes both ends and must be at least 2, because x divides by corners -
    /// 1. Five corners fall at x = -1, -0.5, 0, 0.5 and 1 before jitter.
    /// </summary>
    private static List<Vector2> Zigzag(ShapeRandom r, int corners)
    {
        // Few teeth are often drawn tall, and the line may start and end halfway up.
        float amplitude = corners > 8 ? r.Range(0.2f, 0.5f) : r.Range(0.3f, 0.9f);
        bool up = r.Chance(0.5f), halfEnds = corners < 8 && r.Chance(0.35f);
        var path = new List<Vector2>();
        for (int i = 0; i < corners; i++)
        {
            // Even corners are high when up is true and low when it is false; odd ones take the
            // other side.
            float x = -1 + 2f * i / (corners - 1), y = ((i % 2 == 0) == up ? amplitude : -amplitude) * r.Range(0.8f, 1.1f);
            if (halfEnds && (i == 0 || i == corners - 1)) y *= 0.1f;
            path.Add(r.J(x, y, 0.1f));
        }

        return r.Chance(0.5f) ? path.Reversed() : path;
    }

    // One line round the outside: walls of any height, a roof from a low to a steep pitch.
    private static List<Vector2> HouseOutline(ShapeRandom r)
    {
        float wall = r.Range(-0.4f, 0.5f), half = r.Range(0.5f, 0.95f), apex = r.Range(-0.2f, 0.2f);
        var corners = new List<Vector2> { r.J(-half, -1), r.J(-half, wall) };

        // Some roofs reach out past the walls: the outline steps out at the eaves.
        if (r.Chance(0.35f))
        {
            float eave = r.Range(0.08f, 0.2f), drop = r.Range(0f, 0.1f);
            // The eave lies level with the wall top or up to 0.1 below it, with less jitter so
            // that the short step keeps its shape.
            corners.Add(r.J(-half - eave, wall - drop, 0.04f));
            corners.Add(r.J(apex, 1));
            corners.Add(r.J(half + eave, wall - drop, 0.04f));
        }
        else
        {
            corners.Add(r.J(apex, 1));
        }

        corners.Add(r.J(half, wall));
        corners.Add(r.J(half, -1));
        var path = Closed(r, corners);
        if (r.Chance(0.3f)) path[^1] = Vector2.Lerp(path[^2], path[^1], r.Range(0.8f, 1.05f));
        return path;
    }

    private static List<Vector2> ZBolt(ShapeRandom r)
    {
        // One width scales the whole bolt: w = 0.5 puts the corners at x = 0.5, -0.3, 0.3 and
        // -0.5, from top to bottom.
        float w = r.Range(0.3f, 0.6f);
        var bolt = Line(r.J(w, 1), r.J(-w * 0.6f, r.Range(-0.1f, 0.2f)), r.J(w * 0.6f, r.Range(-0.2f, 0.1f)), r.J(-w, -1));
        return r.Chance(0.2f) ? bolt.Reversed() : bolt;
    }

    private static List<Vector2> TwoKnees(ShapeRandom r)
    {
        float w = r.Range(0.25f, 0.45f);
        // Three long slants are joined by two nearly level steps, at about 0.4 and -0.3; only the
        // width varies beyond the jitter.
        var bolt = Line(r.J(w, 1), r.J(-w, 0.4f), r.J(w * 0.5f, 0.35f), r.J(-w * 0.8f, -0.3f), r.J(w * 0.3f, -0.35f), r.J(-w, -1));
        return r.Chance(0.2f) ? bolt.Reversed() : bolt;
    }
}
