/*
 * Makes repeatable pen drawings of words and of meaningless marks from a seed. Word takes its
 * strokes from SecondDrawerShapes.Build and Mark invents its own, both in a box of about 0..100
 * with y down. Place then turns, flips, scales and positions the strokes in the drawing box, and
 * Walk turns each into pen points. One Random runs through all these steps, so adding, removing or
 * reordering a draw changes what a given seed produces.
 */
using Tavrel.Player.Drawings;

namespace ModelMaker.Checking;

/// <summary>
/// A second drawer, written apart from the stroke generator: its own shapes (<see cref="SecondDrawerShapes"/>),
/// its own placing (sizes 20-90% of the canvas side; centred, off-centre, at an edge or in a corner;
/// turned up to 15 degrees) and its own pen (a steady pace per stroke with a slight shake), and marks that
/// are not a word. Its drawings go through the game's canvas like any other.
/// </summary>
internal sealed class SecondDrawer
{
    public static readonly string[] Places = ["centred", "off-centre", "edge", "corner"];
    public static readonly string[] MarkKinds = ["scribble", "dots", "short lines"];
    private readonly DrawingBox _box;

    public SecondDrawer(DrawingBox box) => _box = box;

    /// <summary>
    /// The place follows the seed in turn, so seed 7 gives Places[3], a corner. The seed must not
    /// be negative, as its remainder is used as an index.
    /// </summary>
    public PenDrawing Word(string word, string style, int seed)
    {
        var rnd = new Random(seed);
        var strokes = SecondDrawerShapes.Build(word, style, rnd);
        double size = 0.2 + rnd.NextDouble() * 0.7;
        return Place(word, seed, strokes, size, Places[seed % Places.Length], rnd);
    }

    /// <summary>
    /// Unlike Word, the place is drawn at random. Any kind other than "scribble" and "dots" is
    /// drawn as short lines.
    /// </summary>
    public PenDrawing Mark(string kind, int seed)
    {
        var rnd = new Random(seed);
        var strokes = new List<List<(double X, double Y)>>();
        double size;
        switch (kind)
        {
            case "scribble":
                size = 0.2 + rnd.NextDouble() * 0.6;
                var scrub = new List<(double, double)>();
                double x = 50, y = 50, heading = rnd.NextDouble() * 6.3;
                // A walk of 60 to 179 steps of 9 units, turning up to 1.6 radians each time; the
                // clamp makes it slide along the box sides.
                for (int i = 0, n = 60 + rnd.Next(120); i < n; i++)
                {
                    heading += (rnd.NextDouble() * 2 - 1) * 1.6;
                    x = Math.Clamp(x + 9 * Math.Cos(heading), 0, 100);
                    y = Math.Clamp(y + 9 * Math.Sin(heading), 0, 100);
                    scrub.Add((x, y));
                }

                strokes.Add(scrub);
                break;
            case "dots":
                int dots = 1 + rnd.Next(6);
                // Place stretches the shape's longer side to this size, so a lone dot needs a tiny
                // one: 0.005 of an 800 side is 4 units, where 0.05 would make it a 40-unit line.
                size = dots == 1 ? 0.005 : 0.05 + rnd.NextDouble() * 0.5;
                for (int i = 0; i < dots; i++)
                {
                    double dx = rnd.NextDouble() * 100, dy = rnd.NextDouble() * 100;
                    strokes.Add([(dx, dy), (dx + 0.5, dy + 0.5)]);
                }

                break;
            default:
                int lines = 1 + rnd.Next(3);
                size = 0.04 + rnd.NextDouble() * 0.3;
                for (int i = 0; i < lines; i++)
                {
                    double lx = rnd.NextDouble() * 100, ly = rnd.NextDouble() * 100, a = rnd.NextDouble() * Math.PI, l = 15 + rnd.NextDouble() * 35;
                    strokes.Add([(lx, ly), (lx + l * Math.Cos(a), ly + l * Math.Sin(a))]);
                }

                break;
        }

        return Place(kind, seed, strokes, size, Places[rnd.Next(Places.Length)], rnd);
    }

    // Turns, scales and puts the shape (y down) on the screen (y up), then walks the pen along it.
    private PenDrawing Place(string label, int seed, List<List<(double X, double Y)>> shape, double size, string place, Random rnd)
    {
        double turn = (rnd.NextDouble() * 2 - 1) * 15 * Math.PI / 180, cos = Math.Cos(turn), sin = Math.Sin(turn);
        // Rotates about the middle (50, 50) and negates y to go from y down to y up.
        var turned = shape.Select(s => s.Select(p => (X: (p.X - 50) * cos - (p.Y - 50) * sin, Y: -((p.X - 50) * sin + (p.Y - 50) * cos))).ToList()).ToList();
        // Bounds are taken after turning, so the size holds for the shape as it will appear.
        double minX = turned.SelectMany(s => s).Min(p => p.X), maxX = turned.SelectMany(s => s).Max(p => p.X);
        double minY = turned.SelectMany(s => s).Min(p => p.Y), maxY = turned.SelectMany(s => s).Max(p => p.Y);
        // The longer extent becomes size times the shorter box side: size 0.5 in an 800 x 600 box
        // makes a 100-wide shape 300 wide. The floor of 1e-6 avoids dividing by zero.
        double side = Math.Min(_box.Width, _box.Height), scale = size * side / Math.Max(Math.Max(maxX - minX, maxY - minY), 1e-6);
        // Room is what the box has left over; fx and fy pick a share of it, 0 for left or bottom
        // and 1 for right or top.
        double w = (maxX - minX) * scale, h = (maxY - minY) * scale, roomX = Math.Max(0, _box.Width - w), roomY = Math.Max(0, _box.Height - h);
        double fx, fy;
        switch (place)
        {
            case "centred": fx = 0.5; fy = 0.5; break;
            case "off-centre": fx = 0.5 + (rnd.NextDouble() * 2 - 1) * 0.3; fy = 0.5 + (rnd.NextDouble() * 2 - 1) * 0.3; break;
            case "edge":
                bool horizontal = rnd.Next(2) == 0;
                double along = rnd.NextDouble(), at = rnd.Next(2) == 0 ? 0.01 : 0.99;
                (fx, fy) = horizontal ? (along, at) : (at, along);
                break;
            default: fx = rnd.Next(2) == 0 ? 0.01 : 0.99; fy = rnd.Next(2) == 0 ? 0.01 : 0.99; break;
        }

        double left = _box.Left + fx * roomX, bottom = _box.Bottom + fy * roomY;
        var strokes = new List<PenStroke>();
        foreach (var s in turned)
        {
            var screen = s.Select(p => (X: left + (p.X - minX) * scale, Y: bottom + (p.Y - minY) * scale)).ToList();
            // Each stroke gets its own pace, 7 to 23 units between points.
            strokes.Add(new PenStroke(Walk(screen, 7 + rnd.NextDouble() * 16, rnd)));
        }

        return new PenDrawing(label, seed, strokes);
    }

    // One point per frame at a steady pace, the hand shaking by a fraction of a pixel; never past the box.
    private List<PenPoint> Walk(List<(double X, double Y)> path, double pace, Random rnd)
    {
        var points = new List<PenPoint>();
        void Add(double x, double y) => points.Add(new PenPoint(
            (float)Math.Clamp(x + (rnd.NextDouble() - 0.5), _box.Left, _box.Right), (float)Math.Clamp(y + (rnd.NextDouble() - 0.5), _box.Bottom, _box.Top)));
        // The path must hold at least one point.
        Add(path[0].X, path[0].Y);
        double carry = 0;
        for (int i = 1; i < path.Count; i++)
        {
            double dx = path[i].X - path[i - 1].X, dy = path[i].Y - path[i - 1].Y, length = Math.Sqrt(dx * dx + dy * dy);
            // Carry is the distance walked since the last point, kept across corners so spacing
            // stays even. With pace 10 and segments of 25 and 20, points fall at 10 and 20, carry
            // is 5, and the next segment starts at 5. A zero-length segment never enters the loop,
            // so nothing divides by zero.
            double at = pace - carry;
            for (; at < length; at += pace) Add(path[i - 1].X + dx * at / length, path[i - 1].Y + dy * at / length);
            carry = length - (at - pace);
        }

        // The end is added whatever the spacing, so a dot shorter than the pace still gets two
        // points.
        Add(path[^1].X, path[^1].Y);
        return points;
    }
}
