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
    public static SKBitmap? Region(byte[] pixels, int width, int height, SKRectI region, SKColorType colorType)
    {
        region.Intersect(new SKRectI(0, 0, width, height));
        if (region.Width <= 0 || region.Height <= 0)
        {
            return null;
        }

        var info = new SKImageInfo(region.Width, region.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var raw = new SKBitmap(info);
        var destination = raw.GetPixelSpan();
        var rowBytes = region.Width * 4;
        for (var row = 0; row < region.Height; row++)
        {
            // Top row of the image is the region's highest texture row.
            var sourceRow = region.Top + region.Height - 1 - row;
            pixels.AsSpan((sourceRow * width + region.Left) * 4, rowBytes).CopyTo(destination.Slice(row * raw.RowBytes, rowBytes));
        }

        var converted = new SKBitmap(new SKImageInfo(region.Width, region.Height, colorType, SKAlphaType.Premul));
        raw.CopyTo(converted, colorType);
        converted.SetImmutable();
        return converted;
    }
}
