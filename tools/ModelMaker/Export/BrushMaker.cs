using SkiaSharp;

namespace ModelMaker.Export;

/// <summary>The pencil's brush: a white disc, solid in the middle and fading at the rim; the pencil's colour tints it.</summary>
internal static class BrushMaker
{
    public const int Side = 32;

    public static byte[] Pencil()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                float dx = x + 0.5f - Side / 2f, dy = y + 0.5f - Side / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (Side / 2f);
                byte alpha = (byte)MathF.Round(255f * Math.Clamp((1f - r) / 0.3f, 0f, 1f));
                bitmap.SetPixel(x, y, new SKColor(255, 255, 255, alpha));
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
