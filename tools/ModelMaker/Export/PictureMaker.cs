/*
 * Renders a word's outline as a square PNG. The two public methods differ in ground, ink and line
 * width only; Draw measures the outline, scales and centres it, then strokes each path and encodes
 * the bitmap.
 */
using System.Numerics;
using Tavrel.Player.Drawings;
using SkiaSharp;

namespace ModelMaker.Export;

/// <summary>
/// The level and hint pictures: the word's clean drawing, black on white for the level, and a
/// light grey line on a clear ground for the hint that lies over the canvas.
/// </summary>
internal static class PictureMaker
{
    public const int Side = 256;
    /// <summary>
    /// The margin is measured to the middle of the line, so a 12-pixel line reaches 6 pixels into
    /// it.
    /// </summary>
    private const float Margin = 28f;

    public static byte[] LevelPicture(string word) => Draw(word, SKColors.White, new SKColor(0x20, 0x20, 0x20), 10f);

    public static byte[] HintPicture(string word) => Draw(word, SKColors.Transparent, new SKColor(0x80, 0x80, 0x80, 0xC0), 12f);

    private static byte[] Draw(string word, SKColor ground, SKColor ink, float width)
    {
        var outline = StrokeGenerator.Outline(word);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in outline.SelectMany(s => s))
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // The larger side is fitted to 256 - 56 = 200 pixels and the other keeps its proportion:
        // an outline 2 wide and 1 high gets scale 100 and covers 200 by 100. The outline must have
        // some extent, or this divides by zero.
        float scale = (Side - 2 * Margin) / MathF.Max(maxX - minX, maxY - minY);
        float cx = (minX + maxX) / 2, cy = (minY + maxY) / 2;
        // Y is subtracted because the outline has y up while bitmap rows grow downwards.
        SKPoint At(Vector2 p) => new(Side / 2f + (p.X - cx) * scale, Side / 2f - (p.Y - cy) * scale);

        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(ground);
            using var paint = new SKPaint
            {
                Color = ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            foreach (var stroke in outline)
            {
                using var path = new SKPath();
                path.MoveTo(At(stroke[0]));
                for (int i = 1; i < stroke.Count; i++) path.LineTo(At(stroke[i]));
                canvas.DrawPath(path, paint);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
