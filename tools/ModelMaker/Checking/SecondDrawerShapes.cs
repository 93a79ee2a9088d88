/*
 * Builds the strokes for a word in a named style, with small random differences each time. Build
 * first draws the shared wobble, start angle and direction, then one switch case per word and
 * style lists corners through Q or samples a formula through Curve. Polar, HeartAt and Bezier
 * supply the points for the round shapes. The result is unscaled; SecondDrawer turns, sizes and
 * places it.
 */
namespace ModelMaker.Checking;

/// <summary>
/// The second drawer's own pictures of the chapter's words, built apart from the stroke generator and the
/// training styles: plain polylines in a box about 0..100 with y down (screen-like), a few styles per word.
/// </summary>
internal static class SecondDrawerShapes
{
    /// <summary>
    /// Every pair listed here needs a case in Build's switch, or Build throws for it.
    /// </summary>
    public static IReadOnlyDictionary<string, string[]> Styles { get; } = new Dictionary<string, string[]>
    {
        ["circle"] = ["round", "open", "oval", "retraced"],
        ["square"] = ["one line", "two corners", "four lines"],
        ["triangle"] = ["one line", "three lines", "soft corners"],
        ["star"] = ["five lines", "ten corners", "sloppy"],
        ["heart"] = ["curve", "halves", "lobes and v"],
        ["house"] = ["box and roof", "outline", "with door"],
        ["arrow"] = ["open head", "head in one", "solid head"],
        ["zigzag"] = ["four teeth", "many teeth", "tall"],
        ["spiral"] = ["outward", "loose", "inward"],
        ["moon"] = ["fat crescent", "thin crescent", "leaning"],
        ["cloud"] = ["flat bottom", "scalloped", "three puffs"],
        ["lightning"] = ["bolt", "outline", "thin bolt"],
    };

    public static List<List<(double X, double Y)>> Build(string word, string style, Random rnd)
    {
        // A random shift of up to s either way. Q calls it afresh for each corner, so two Q calls
        // on the same corner rarely meet exactly.
        double N(double s) => (rnd.NextDouble() * 2 - 1) * s;
        (double, double) Q(double x, double y, double s = 3) => (x + N(s), y + N(s));
        // Gives n + 1 points with both ends included; from may be larger than to, which runs the
        // curve backwards.
        List<(double, double)> Curve(Func<double, (double, double)> f, int n, double from = 0, double to = 1)
        {
            var c = new List<(double, double)>();
            for (int i = 0; i <= n; i++) c.Add(f(from + (to - from) * i / n));
            return c;
        }

        // The hand's wobble on round shapes: the radius swells and shrinks a few times round.
        double wob = 0.02 + rnd.NextDouble() * 0.05, k1 = 2 + rnd.Next(3), ph = rnd.NextDouble() * 6.3;
        // Stays between 0.93 and 1.07. As k1 is a whole number from 2 to 4, the wobble repeats
        // after a full turn and a closed circle's ends still meet.
        double W(double a) => 1 + wob * Math.Sin(k1 * a + ph);
        // Drawn for all styles, even those that ignore them, so moving these into a case would
        // shift the later random numbers.
        double a0 = rnd.NextDouble() * Math.PI * 2, dir = rnd.Next(2) == 0 ? 1 : -1;
        switch (word, style)
        {
            // Running to 1.02 turns makes the end overlap the start by about 7 degrees.
            case ("circle", "round"): return [Curve(t => Polar(50, 50, 45 * W(a0 + dir * t * 6.283), a0 + dir * t * 6.283), 80, 0, 1.02)];
            case ("circle", "open"):
            {
                // Leaves 20 to 60 degrees of the circle undrawn.
                double gap = (20 + rnd.NextDouble() * 40) / 360;
                return [Curve(t => Polar(50, 50, 45 * W(a0 + dir * t * 6.283), a0 + dir * t * 6.283), 80, 0, 1 - gap)];
            }
            case ("circle", "oval"): return [Curve(t => (50 + 45 * Math.Cos(a0 + dir * t * 6.283), 50 + 32 * Math.Sin(a0 + dir * t * 6.283)), 80, 0, 1.03)];
            // A quarter turn is drawn twice; the radius shrinks by 3 per turn, so the second pass
            // runs just inside the first.
            case ("circle", "retraced"): return [Curve(t => Polar(50, 50, 45 * W(a0 + dir * t * 6.283) - 3 * t, a0 + dir * t * 6.283), 100, 0, 1.25)];
            case ("square", "one line"): return [[Q(5, 5), Q(95, 5), Q(95, 95), Q(5, 95), Q(5, 5)]];
            case ("square", "two corners"): return [[Q(5, 95), Q(5, 5), Q(95, 5)], [Q(5, 95), Q(95, 95), Q(95, 5)]];
            // Each side starts and ends about 2 units past the corners, so the separate strokes
            // cross.
            case ("square", "four lines"): return [[Q(3, 5), Q(97, 5)], [Q(95, 3), Q(95, 97)], [Q(97, 95), Q(3, 95)], [Q(5, 97), Q(5, 3)]];
            case ("triangle", "one line"): return [[Q(50, 5), Q(95, 90), Q(5, 90), Q(50, 5)]];
            case ("triangle", "three lines"): return [[Q(50, 3), Q(97, 92)], [Q(95, 90), Q(3, 90)], [Q(5, 92), Q(52, 3)]];
            case ("triangle", "soft corners"):
            {
                var c = new[] { (50.0, 5.0), (95.0, 90.0), (5.0, 90.0) };
                var path = new List<(double, double)>();
                for (int i = 0; i < 3; i++)
                {
                    var (ax, ay) = c[i];
                    var (bx, by) = c[(i + 1) % 3];
                    // Covers only 12% to 88% of each side; the straight join to the next side cuts
                    // the corner off. The first side runs from (55.4, 15.2) to (89.6, 79.8).
                    for (int s = 0; s <= 10; s++) path.Add((ax + (bx - ax) * (0.12 + 0.76 * s / 10), ay + (by - ay) * (0.12 + 0.76 * s / 10)));
                }

                path.Add(path[0]);
                return [path];
            }
            case ("star", "five lines"): case ("star", "sloppy"):
            {
                double s = style == "sloppy" ? 9 : 3;
                var p = Enumerable.Range(0, 5).Select(i => Q(50 + 47 * Math.Cos(-Math.PI / 2 + i * 2 * Math.PI / 5), 52 + 47 * Math.Sin(-Math.PI / 2 + i * 2 * Math.PI / 5), s)).ToArray();
                // Joining every second tip gives the crossed five-line star, closed on the very
                // same first point.
                return [[p[0], p[2], p[4], p[1], p[3], p[0]]];
            }
            case ("star", "ten corners"):
            {
                double inner = 0.38 + rnd.NextDouble() * 0.15;
                // Points lie 36 degrees apart from the top, even ones on the outer radius and odd
                // ones on the inner.
                var path = Enumerable.Range(0, 11).Select(i => Q(50 + 47 * (i % 2 == 0 ? 1 : inner) * Math.Cos(-Math.PI / 2 + i * Math.PI / 5),
                    52 + 47 * (i % 2 == 0 ? 1 : inner) * Math.Sin(-Math.PI / 2 + i * Math.PI / 5), 2)).ToList();
                // The eleventh point has its own random shift, so it is replaced to close the
                // outline exactly.
                path[^1] = path[0];
                return [path];
            }
            case ("heart", "curve"): return [Curve(t => HeartAt(t), 90, 0, 2 * Math.PI)];
            // Both strokes start at the top dip (50, 32.5) and end at the bottom tip (50, 87.5);
            // negating t mirrors the second to the left.
            case ("heart", "halves"): return [Curve(t => HeartAt(t), 45, 0, Math.PI), Curve(t => HeartAt(-t), 45, 0, Math.PI)];
            case ("heart", "lobes and v"):
            {
                // Falling angles with y subtracted carry the pen from the lobe's lower left over
                // its top to the middle; the right lobe continues from there.
                var left = Curve(t => (28 + 23 * Math.Cos(t), 32 - 22 * Math.Sin(t)), 24, Math.PI * 1.2, 0);
                var right = Curve(t => (72 + 23 * Math.Cos(t), 32 - 22 * Math.Sin(t)), 24, Math.PI, -Math.PI * 0.2);
                return [[(50, 95), .. left, (50, 35), .. right, (50, 95)]];
            }
            case ("house", "box and roof"): return [[Q(15, 45), Q(85, 45), Q(85, 95), Q(15, 95), Q(15, 45)], [Q(8, 47), Q(50, 5), Q(92, 47)]];
            case ("house", "outline"): return [[Q(15, 95), Q(15, 45), Q(50, 5), Q(85, 45), Q(85, 95), Q(15, 95)]];
            case ("house", "with door"): return [[Q(15, 45), Q(85, 45), Q(85, 95), Q(15, 95), Q(15, 45)], [Q(10, 47), Q(50, 8), Q(90, 47)], [Q(42, 95), Q(42, 68), Q(58, 68), Q(58, 95)]];
            case ("arrow", "open head"): return [[Q(3, 50), Q(97, 50)], [Q(70, 25), Q(97, 50), Q(70, 75)]];
            // The pen returns to the tip between the two barbs without lifting.
            case ("arrow", "head in one"): return [[Q(3, 50), Q(97, 50), Q(72, 28), (97, 50), Q(72, 72)]];
            case ("arrow", "solid head"): return [[Q(3, 50), Q(72, 50)], [Q(72, 28), Q(97, 50), Q(72, 72), Q(72, 28)]];
            case ("zigzag", "four teeth"): case ("zigzag", "many teeth"): case ("zigzag", "tall"):
            {
                // Counts points, not teeth: 5 points give four slanting lines, "many teeth" has 9
                // to 12 points and "tall" has 6.
                int n = style == "four teeth" ? 5 : style == "many teeth" ? 9 + rnd.Next(4) : 6;
                double amp = style == "tall" ? 45 : 22;
                return [Enumerable.Range(0, n).Select(i => Q(3 + 94.0 * i / (n - 1), 50 + (i % 2 == 0 ? -amp : amp), 2)).ToList()];
            }
            case ("spiral", "outward"): case ("spiral", "loose"): case ("spiral", "inward"):
            {
                double turns = style == "loose" ? 1.5 + rnd.NextDouble() * 0.5 : 2.5 + rnd.NextDouble() * 0.7;
                // The radius grows from 3 to 47, sampled about 40 times a turn.
                var path = Curve(t => Polar(50, 50, (3 + 44 * t) * (style == "loose" ? W(t * 9) : 1), a0 + dir * t * turns * 6.283), (int)(turns * 40));
                if (style == "inward") path.Reverse();
                return [path];
            }
            case ("moon", "fat crescent"): case ("moon", "thin crescent"): case ("moon", "leaning"):
            {
                double thick = style == "thin crescent" ? 0.2 + rnd.NextDouble() * 0.05 : style == "fat crescent" ? 0.45 + rnd.NextDouble() * 0.15 : 0.3 + rnd.NextDouble() * 0.1;
                // Outer circle radius 45 at the centre; the inner edge an ellipse arc from horn to horn, its middle thick * 45 inside.
                double horn = Math.PI * (0.28 + rnd.NextDouble() * 0.1), lean = style == "leaning" ? (rnd.NextDouble() * 2 - 1) * 0.9 : 0;
                // The angle of the crescent's open side, right or left, tilted by up to 0.9
                // radians when leaning.
                double facing = (rnd.Next(2) == 0 ? 0 : Math.PI) + lean;
                // Skips horn radians on both sides of facing, so the first and last points are the
                // two horn tips.
                var outer = Curve(t => Polar(50, 50, 45, facing + t), 40, horn, 2 * Math.PI - horn);
                var (hx, hy) = outer[0];
                var (ex, ey) = outer[^1];
                // The inner edge's middle, opposite the opening: thick 0.5 puts it 22.5 from the
                // centre.
                double mx = 50 + (45 - thick * 45) * Math.Cos(facing + Math.PI), my = 50 + (45 - thick * 45) * Math.Sin(facing + Math.PI);
                // A quadratic curve passes at t = 0.5 through a quarter of each end plus half the
                // control point; this control point makes that exactly (mx, my).
                var inner = Curve(t => Bezier((ex, ey), (2 * mx - (hx + ex) / 2, 2 * my - (hy + ey) / 2), (hx, hy), t), 24);
                // The inner edge starts on the outer arc's last point, so that duplicate is
                // skipped.
                return [[.. outer, .. inner.Skip(1)]];
            }
            case ("cloud", "flat bottom"): case ("cloud", "three puffs"):
            {
                int puffs = style == "three puffs" ? 3 : 4 + rnd.Next(2);
                var path = new List<(double, double)> { (8, 75) };
                for (int i = 0; i < puffs; i++)
                {
                    // Neighbouring puffs overlap by 4 units: three puffs have centres 22, 50 and
                    // 78 with radius 16. Inner puffs sit 8 higher.
                    double cx = 8 + (i + 0.5) * 84.0 / puffs, r = 42.0 / puffs + 2, lift = i == 0 || i == puffs - 1 ? 0 : 8;
                    path.AddRange(Curve(t => (cx - r * Math.Cos(t), 75 - lift - r * 1.1 * Math.Sin(t)), 14, 0, Math.PI));
                }

                path.Add((92, 75));
                path.Add((8, 75));
                return [path];
            }
            case ("cloud", "scalloped"):
            {
                int bumps = 7 + rnd.Next(4);
                // The absolute sine gives one bulge of up to 16% per bump; a whole number of bumps
                // closes the outline.
                return [Curve(t => (50 + 40 * (1 + 0.16 * Math.Abs(Math.Sin(bumps * t / 2))) * Math.Cos(t), 50 + 27 * (1 + 0.16 * Math.Abs(Math.Sin(bumps * t / 2))) * Math.Sin(t)), bumps * 14, 0, 2 * Math.PI)];
            }
            case ("lightning", "bolt"): return [[Q(62, 3), Q(30, 52), Q(58, 50), Q(35, 97)]];
            case ("lightning", "outline"): return [[Q(60, 3), Q(28, 55), Q(48, 55), Q(32, 97), Q(72, 42), Q(52, 42), Q(75, 3), Q(60, 3)]];
            case ("lightning", "thin bolt"): return [[Q(66, 3), Q(38, 46), Q(60, 50), Q(30, 97)]];
        }

        // Reached for any pair without a case; names must match exactly, including letter case.
        throw new ArgumentException($"No style \"{style}\" for \"{word}\".", nameof(style));
    }

    private static (double, double) Polar(double cx, double cy, double r, double a) => (cx + r * Math.Cos(a), cy + r * Math.Sin(a));

    /// <summary>
    /// With t from 0 to 2π the heart is traced once, right half first; subtracting the cosine sum
    /// puts the lobes at the top with y down.
    /// </summary>
    private static (double, double) HeartAt(double t) =>
        (50 + 45 * Math.Pow(Math.Sin(t), 3), 45 - 40 * (13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t)) / 16);

    private static (double, double) Bezier((double X, double Y) a, (double X, double Y) c, (double X, double Y) b, double t) =>
        ((1 - t) * (1 - t) * a.X + 2 * (1 - t) * t * c.X + t * t * b.X, (1 - t) * (1 - t) * a.Y + 2 * (1 - t) * t * c.Y + t * t * b.Y);
}
