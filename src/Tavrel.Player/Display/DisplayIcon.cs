/*
 * Draws the icon in memory on the first read of Png, encodes it, and answers later reads from the
 * bytes kept.
 */
using SkiaSharp;

namespace Tavrel.Player.Display;

/// <summary>The page's icon: a pencil's line on the game's blue, 32 pixels square, as PNG (browsers take PNG at "/favicon.ico").</summary>
internal static class DisplayIcon
{
    public const string ContentType = "image/png";

    /// <summary>
    /// Lazy runs Draw once even when threads race for the first read; an exception from it is kept
    /// too and thrown again.
    /// </summary>
    private static readonly Lazy<byte[]> Bytes = new(Draw);

    /// <summary>
    /// The shared array itself, not a copy, so callers must not write to it.
    /// </summary>
    public static byte[] Png => Bytes.Value;

    private static byte[] Draw()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The inner block disposes the canvas before the bitmap is encoded, so the drawing is
        // finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var ground = new SKPaint { Color = new SKColor(0x33, 0x73, 0xD9), IsAntialias = true };
            // From 1 to 31 leaves a transparent one-pixel margin on each side.
            canvas.DrawRoundRect(new SKRect(1, 1, 31, 31), 7, 7, ground);
            using var line = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, StrokeCap = SKStrokeCap.Round };
            using var path = new SKPath();
            path.MoveTo(7, 22);
            path.CubicTo(11, 8, 17, 26, 25, 9);
            canvas.DrawPath(path, line);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
