using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>Turns the engine's bottom-up RGBA buffers into top-down images the renderer can draw.</summary>
internal static class TexturePixels
{
    /// <summary>The pixels of any texture kind, bottom row first, with its size; null for what holds no pixels.</summary>
    public static (byte[] Pixels, int Width, int Height)? Of(object? texture) => texture switch
    {
        Texture t when t.IsReadable => (t.ReadablePixels, t.Width, t.Height),
        RenderTargetTexture r when r.IsCreated => (r.Pixels, r.Width, r.Height),
        ReadableTexture r => (r.Pixels, r.Width, r.Height),
        _ => null,
    };

    /// <summary>
    /// A region (x, y from the bottom left, in texture pixels) as a premultiplied bitmap of the given colour type,
    /// top row first.
    /// </summary>
    /// <exception cref="ArgumentException">For a colour type other than the platform's two.</exception>
    public static SKBitmap? Region(byte[] pixels, int width, int height, SKRectI region, SKColorType colorType)
    {
        region.Intersect(new SKRectI(0, 0, width, height));
        if (region.Width <= 0 || region.Height <= 0)
        {
            return null;
        }

        var converted = new SKBitmap(new SKImageInfo(region.Width, region.Height, colorType, SKAlphaType.Premul));
        Copy(pixels, width, region, converted.GetPixelSpan(), converted.RowBytes, colorType);
        converted.SetImmutable();
        return converted;
    }

    /// <summary>
    /// Writes a region (inside the texture, y from the bottom) top row first into <paramref name="target"/>,
    /// premultiplied, as Bgra8888 or Rgba8888 (the platform's two colour types). Skia's general conversion is several
    /// times slower.
    /// </summary>
    public static void Copy(byte[] pixels, int width, SKRectI region, Span<byte> target, int targetRowBytes, SKColorType colorType)
    {
        if (colorType is not (SKColorType.Bgra8888 or SKColorType.Rgba8888))
        {
            throw new ArgumentException($"Frames are Bgra8888 or Rgba8888, not {colorType}.", nameof(colorType));
        }

        var rowBytes = region.Width * 4;
        var swap = colorType == SKColorType.Bgra8888;
        for (var row = 0; row < region.Height; row++)
        {
            // Top row of the image is the region's highest texture row.
            var sourceRow = region.Top + region.Height - 1 - row;
            var from = pixels.AsSpan((sourceRow * width + region.Left) * 4, rowBytes);
            var to = target.Slice(row * targetRowBytes, rowBytes);
            for (var i = 0; i < rowBytes; i += 4)
            {
                int r = from[i], g = from[i + 1], b = from[i + 2], a = from[i + 3];
                if (a != 255)
                {
                    r = (r * a + 127) / 255;
                    g = (g * a + 127) / 255;
                    b = (b * a + 127) / 255;
                }

                to[i] = (byte)(swap ? b : r);
                to[i + 1] = (byte)g;
                to[i + 2] = (byte)(swap ? r : b);
                to[i + 3] = (byte)a;
            }
        }
    }
}
