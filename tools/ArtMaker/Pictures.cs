using SkiaSharp;

namespace ArtMaker;

/// <summary>
/// The pictures the screens and popups load by path: flat shapes on a clear ground, drawn at twice the size they
/// are shown so the display's scaling keeps them smooth. Deterministic: the same bytes every run.
/// </summary>
internal static class Pictures
{
    private static readonly SKColor HintYellow = new(0xF5, 0xB8, 0x2E);
    private static readonly SKColor AnswerGreen = new(0x2E, 0xA8, 0x5F);
    private static readonly SKColor SkipBlue = new(0x33, 0x73, 0xD9);
    private static readonly SKColor Outline = new(0x3A, 0x2E, 0x25);

    /// <summary>
    /// Each picture's resource path (no extension) and its PNG bytes. The hint and answer buttons keep their
    /// symbol to the left: the level screen's count badge sits on their right end.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        yield return ("Sprites/hint", Draw(400, 200, c => { Pill(c, 400, 200, HintYellow); Bulb(c, 130, 110, 130); }));
        yield return ("Sprites/answer", Draw(400, 200, c => { Pill(c, 400, 200, AnswerGreen); Eye(c, 130, 100, 120); }));
        yield return ("Sprites/hint_icon", Draw(256, 256, c => { Disc(c, 128, 128, 120, HintYellow); Bulb(c, 128, 128, 90); }));
        yield return ("Sprites/answer_icon", Draw(256, 256, c => { Disc(c, 128, 128, 120, AnswerGreen); Eye(c, 128, 128, 95); }));
        yield return ("Sprites/skip_icon", Draw(256, 256, c => { Disc(c, 128, 128, 120, SkipBlue); Chevrons(c, 128, 128, 120); }));
        yield return ("Sprites/hand", Draw(154, 236, Hand));
        yield return ("Sprites/confetti", Draw(256, 256, Confetti));
    }

    private static byte[] Draw(int width, int height, Action<SKCanvas> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Line(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    private static void Pill(SKCanvas c, float width, float height, SKColor color)
    {
        using var fill = Fill(color);
        c.DrawRoundRect(new SKRect(4, 4, width - 4, height - 4), height / 2 - 4, height / 2 - 4, fill);
    }

    private static void Disc(SKCanvas c, float x, float y, float radius, SKColor color)
    {
        using var fill = Fill(color);
        c.DrawCircle(x, y, radius, fill);
    }

    // A light bulb of the given height, centred: glass, screw base and three rays above.
    private static void Bulb(SKCanvas c, float x, float y, float size)
    {
        using var white = Fill(SKColors.White);
        using var ink = Fill(Outline);
        using var rays = Line(SKColors.White, size * 0.07f);
        var r = size * 0.32f;
        var glass = y - size * 0.12f;
        c.DrawCircle(x, glass, r, white);
        c.DrawRect(new SKRect(x - r * 0.5f, glass + r * 0.6f, x + r * 0.5f, glass + r * 1.25f), white);
        c.DrawRoundRect(new SKRect(x - r * 0.5f, glass + r * 1.3f, x + r * 0.5f, glass + r * 1.7f), r * 0.15f, r * 0.15f, ink);
        foreach (var angle in new[] { -50f, 0f, 50f })
        {
            var a = (angle - 90f) * MathF.PI / 180f;
            c.DrawLine(x + MathF.Cos(a) * r * 1.35f, glass + MathF.Sin(a) * r * 1.35f, x + MathF.Cos(a) * r * 1.75f, glass + MathF.Sin(a) * r * 1.75f, rays);
        }
    }

    // An open eye: the lid's outline and the pupil.
    private static void Eye(SKCanvas c, float x, float y, float size)
    {
        using var white = Fill(SKColors.White);
        using var pupil = Fill(Outline);
        using var path = new SKPath();
        var w = size * 0.6f;
        var h = size * 0.32f;
        path.MoveTo(x - w, y);
        path.QuadTo(x, y - h * 2, x + w, y);
        path.QuadTo(x, y + h * 2, x - w, y);
        path.Close();
        c.DrawPath(path, white);
        c.DrawCircle(x, y, h * 0.8f, pupil);
    }

    private static void Chevrons(SKCanvas c, float x, float y, float size)
    {
        using var white = Line(SKColors.White, size * 0.2f);
        foreach (var dx in new[] { -size * 0.35f, size * 0.25f })
        {
            using var path = new SKPath();
            path.MoveTo(x + dx - size * 0.2f, y - size * 0.45f);
            path.LineTo(x + dx + size * 0.25f, y);
            path.LineTo(x + dx - size * 0.2f, y + size * 0.45f);
            c.DrawPath(path, white);
        }
    }

    // A hand pointing up with its index finger, the other fingers curled beside it and the thumb folded over the
    // palm: the fingertip at the top left is where it points.
    private static void Hand(SKCanvas c)
    {
        using var skin = Fill(new SKColor(0xF6, 0xCF, 0xA8));
        using var outline = Line(Outline, 6f);
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(24, 6, 62, 140), 19, 19);
        hand.AddRoundRect(new SKRect(20, 110, 140, 228), 32, 32);
        foreach (var x in new[] { 60f, 86f, 112f })
        {
            hand.AddRoundRect(new SKRect(x, 96, x + 28, 150), 14, 14);
        }

        using var whole = hand.Simplify() ?? hand;
        c.DrawPath(whole, skin);
        c.DrawPath(whole, outline);
        using var crease = Line(Outline, 4f);
        foreach (var x in new[] { 88f, 114f })
        {
            c.DrawLine(x, 104, x, 140, crease);
        }

        // The thumb across the palm.
        using var thumb = new SKPath();
        thumb.MoveTo(30, 176);
        thumb.QuadTo(70, 160, 110, 168);
        c.DrawPath(thumb, crease);
    }

    private static void Confetti(SKCanvas c)
    {
        SKColor[] colors = [new(0xE8, 0x4A, 0x5F), new(0xF5, 0xB8, 0x2E), new(0x2E, 0xA8, 0x5F), new(0x33, 0x73, 0xD9), new(0x9B, 0x59, 0xB6)];
        var random = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            using var fill = Fill(colors[i % colors.Length]);
            c.Save();
            c.Translate(16 + (float)random.NextDouble() * 224, 16 + (float)random.NextDouble() * 224);
            c.RotateDegrees((float)random.NextDouble() * 180f);
            c.DrawRect(new SKRect(-10, -4, 10, 4), fill);
            c.Restore();
        }
    }
}
