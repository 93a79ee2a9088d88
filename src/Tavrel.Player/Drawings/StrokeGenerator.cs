using System.Numerics;

namespace Tavrel.Player.Drawings;

/// <summary>
/// Makes pen drawings of the sample words inside a screen box: the word's shape with natural
/// variation (place, size, proportions, a tilt of up to 20 degrees, wobble, stroke order and
/// direction, one or two strokes, pen speed), sampled once per frame as the pen moves. Unless a
/// layout says otherwise, the larger side of the stroke box is uniform from 15% to 95% of the
/// box's shorter side and the drawing lies anywhere in the box. The same seed always gives the same drawing.
/// </summary>
public sealed class StrokeGenerator
{
    private const float MaxTiltDegrees = 20f;
    private const float CornerDegrees = 30f;
    private const float Spacing = 0.01f;
    private readonly DrawingBox _box;

    public StrokeGenerator(DrawingBox box)
    {
        if (!(box.Width > 0) || !(box.Height > 0)) throw new ArgumentException("The box must have a size.", nameof(box));
        _box = box;
    }

    public DrawingBox Box => _box;

    /// <summary>A varied drawing of <paramref name="word"/> from <paramref name="seed"/>, of any size, anywhere in the box.</summary>
    public PenDrawing Generate(string word, int seed) => Generate(word, seed, DrawingLayout.Anywhere);

    /// <summary>
    /// A varied drawing of <paramref name="word"/> from <paramref name="seed"/>, sized and placed as the layout says.
    /// One seed gives one shape whatever the layout: only its size and place change.
    /// </summary>
    public PenDrawing Generate(string word, int seed, DrawingLayout layout)
    {
        var random = new DrawingRandom(seed);
        return Vary(word, seed, WordShapes.Build(word, new ShapeKit(random)), random, layout);
    }

    /// <summary>
    /// A drawing of the given paths (unit coordinates, y up) under <paramref name="label"/>, varied from
    /// <paramref name="seed"/> as the words are: stroke order, wobble, proportions, tilt, pen speed, size and place.
    /// </summary>
    public PenDrawing Generate(string label, IReadOnlyList<IReadOnlyList<Vector2>> paths, int seed, DrawingLayout layout)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(paths);
        if (paths.Count == 0 || paths.Any(p => p.Count == 0)) throw new ArgumentException("Every path needs a point.", nameof(paths));
        var (minX, minY, maxX, maxY) = Bounds(paths.SelectMany(p => p));
        if (!(MathF.Max(maxX - minX, maxY - minY) > 0)) throw new ArgumentException("The paths must span more than one point.", nameof(paths));
        return Vary(label, seed, paths.Select(p => p.ToList()).ToList(), new DrawingRandom(seed), layout);
    }

    private PenDrawing Vary(string word, int seed, List<List<Vector2>> paths, DrawingRandom random, DrawingLayout layout)
    {
        if (paths.Count > 1 && random.Chance(0.25f)) paths.Reverse();
        var strokes = new List<List<Vector2>>();
        foreach (var path in paths)
        {
            var dense = Densify(path);
            Wobble(dense, random);
            strokes.Add(dense);
        }

        float size = random.Range(DrawingLayout.MinSize, DrawingLayout.MaxSize);
        if (layout.Size is { } fixedSize) size = fixedSize;
        float aspect = random.Range(0.82f, 1.18f);
        float tilt = Math.Clamp(random.Gaussian() * 8f, -MaxTiltDegrees, MaxTiltDegrees) * MathF.PI / 180f;
        float alongX = random.Next(), alongY = random.Next();
        var shape = Scale(Shape(strokes, aspect, 1f / aspect, tilt), size * _box.Side);
        var sampled = shape.ConvertAll(stroke => Sample(stroke, random));
        return new PenDrawing(word, seed, Place(sampled, size * _box.Side, layout, alongX, alongY));
    }

    /// <summary>The word's plain drawing, upright and centred, drawn slowly.</summary>
    public PenDrawing Clean(string word)
    {
        var strokes = WordShapes.Build(word, new ShapeKit(null)).ConvertAll(p => Densify(p));
        float size = 0.72f * _box.Side;
        var sampled = Scale(Shape(strokes, 1f, 1f, 0f), size).ConvertAll(s => Sample(s, null));
        return new PenDrawing(word, 0, Place(sampled, size, DrawingLayout.Anywhere, 0.5f, 0.5f));
    }

    /// <summary>The word's plain shape as polylines in unit coordinates (about -1..1, y up), for pictures.</summary>
    public static IReadOnlyList<IReadOnlyList<Vector2>> Outline(string word) =>
        WordShapes.Build(word, new ShapeKit(null)).ConvertAll(p => (IReadOnlyList<Vector2>)Densify(p));

    // Points every Spacing units along the path; the path's own points, corners among them, are kept exactly.
    private static List<Vector2> Densify(List<Vector2> path)
    {
        var dense = new List<Vector2> { path[0] };
        for (int i = 1; i < path.Count; i++)
        {
            Vector2 a = path[i - 1], b = path[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b) / Spacing));
            for (int s = 1; s <= n; s++) dense.Add(Vector2.Lerp(a, b, (float)s / n));
        }

        return dense;
    }

    private static float Turn(Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 u = b - a, v = c - b;
        if (u.LengthSquared() < 1e-12f || v.LengthSquared() < 1e-12f) return 0;
        float cos = Vector2.Dot(Vector2.Normalize(u), Vector2.Normalize(v));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }

    // A slow sideways drift of the hand along the path.
    private static void Wobble(List<Vector2> path, DrawingRandom random)
    {
        float a1 = random.Range(0.004f, 0.03f), w1 = random.Range(0.5f, 1.6f), p1 = random.Range(0, MathF.Tau);
        float a2 = random.Range(0.001f, 0.005f), w2 = random.Range(0.12f, 0.35f), p2 = random.Range(0, MathF.Tau);
        var original = path.ToArray();
        float along = 0;
        for (int i = 0; i < original.Length; i++)
        {
            if (i > 0) along += Vector2.Distance(original[i - 1], original[i]);
            Vector2 d = original[Math.Min(i + 1, original.Length - 1)] - original[Math.Max(i - 1, 0)];
            if (d.LengthSquared() < 1e-12f) continue;
            d = Vector2.Normalize(d);
            float offset = a1 * MathF.Sin(MathF.Tau * along / w1 + p1) + a2 * MathF.Sin(MathF.Tau * along / w2 + p2);
            path[i] = original[i] + new Vector2(-d.Y, d.X) * offset;
        }
    }

    // Stretches and tilts the unit shape about its centre.
    private static List<List<Vector2>> Shape(List<List<Vector2>> strokes, float stretchX, float stretchY, float tilt)
    {
        float cos = MathF.Cos(tilt), sin = MathF.Sin(tilt);
        return strokes.ConvertAll(s => s.ConvertAll(p =>
        {
            float x = p.X * stretchX, y = p.Y * stretchY;
            return new Vector2(x * cos - y * sin, x * sin + y * cos);
        }));
    }

    // Where the shape starts in the room left over on an axis: a fraction "at" of the room, or of the reach from one edge.
    private static float Start(BoxEdge edge, float at, float reach, float room) => edge switch
    {
        BoxEdge.Low => at * MathF.Min(reach, room),
        BoxEdge.High => room - at * MathF.Min(reach, room),
        _ => at * room,
    };

    // Scales the shape so its larger side is the size, so the pen moves at its speed in screen pixels.
    private static List<List<Vector2>> Scale(List<List<Vector2>> shape, float size)
    {
        var (minX, minY, maxX, maxY) = Bounds(shape.SelectMany(s => s));
        float scale = size / MathF.Max(maxX - minX, maxY - minY);
        return shape.ConvertAll(s => s.ConvertAll(p => p * scale));
    }

    // Moves the pen's strokes to their place in the box, stretched a hair so that the larger side of the box
    // the pen positions span is the size exactly (sampling cuts a tip short, the tremor overshoots one), never past the box.
    private List<PenStroke> Place(List<PenStroke> strokes, float size, DrawingLayout layout, float atX, float atY)
    {
        var (minX, minY, maxX, maxY) = Bounds(strokes.SelectMany(s => s.Points).Select(p => new Vector2(p.X, p.Y)));
        float width = maxX - minX, height = maxY - minY;
        float scale = MathF.Min(size / MathF.Max(width, height), MathF.Min(_box.Width / width, _box.Height / height));
        float roomX = MathF.Max(0f, _box.Width - width * scale), roomY = MathF.Max(0f, _box.Height - height * scale);
        float left = _box.Left + Start(layout.Horizontal, atX, layout.Reach, roomX), bottom = _box.Bottom + Start(layout.Vertical, atY, layout.Reach, roomY);
        return strokes.ConvertAll(s => new PenStroke(s.Points.Select(p => new PenPoint(
            Math.Clamp(left + (p.X - minX) * scale, _box.Left, _box.Right), Math.Clamp(bottom + (p.Y - minY) * scale, _box.Bottom, _box.Top))).ToList()));
    }

    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(IEnumerable<Vector2> points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return (minX, minY, maxX, maxY);
    }

    // One sample per frame: the pen speeds up from rest, slows into sharp corners and shakes a little.
    private static PenStroke Sample(List<Vector2> path, DrawingRandom? random)
    {
        var length = new float[path.Count];
        for (int i = 1; i < path.Count; i++) length[i] = length[i - 1] + Vector2.Distance(path[i - 1], path[i]);
        float total = length[^1];
        var corners = new List<float>();
        for (int i = 1; i < path.Count - 1; i++)
        {
            if (Turn(path[Math.Max(0, i - 3)], path[i], path[Math.Min(path.Count - 1, i + 3)]) > 2 * CornerDegrees) corners.Add(length[i]);
        }

        float speed = random is null ? 6f : random.Range(5f, 26f);
        var points = new List<PenPoint> { ToPoint(path[0], random) };
        float at = 0;
        int index = 0;
        while (true)
        {
            float corner = float.MaxValue;
            foreach (float c in corners) corner = MathF.Min(corner, MathF.Abs(c - at));
            float pace = MathF.Min(1f, 0.35f + 0.65f * corner / (2.5f * speed)) * MathF.Min(1f, 0.4f + at / (3f * speed));
            float step = speed * pace * (random is null ? 1f : random.Range(0.85f, 1.15f));
            at += MathF.Max(step, 1f);
            if (at >= total) break;
            while (length[index + 1] < at) index++;
            float t = (at - length[index]) / MathF.Max(length[index + 1] - length[index], 1e-6f);
            points.Add(ToPoint(Vector2.Lerp(path[index], path[index + 1], t), random));
        }

        points.Add(ToPoint(path[^1], random));
        return new PenStroke(points);
    }

    private static PenPoint ToPoint(Vector2 p, DrawingRandom? random) =>
        random is null ? new PenPoint(p.X, p.Y) : new PenPoint(p.X + random.Gaussian() * 0.6f, p.Y + random.Gaussian() * 0.6f);
}
