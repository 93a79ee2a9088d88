using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>PNG encoding and decoding of RGBA buffers kept bottom row first.</summary>
public static class PngCodec
{
    public static byte[] Encode(int width, int height, byte[] bottomUpRgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // Rows go straight into the bitmap in reverse order: no managed copy of the picture.
        var stride = width * 4;
        var target = bitmap.GetPixelSpan();
        for (var row = 0; row < height; row++)
        {
            bottomUpRgba.AsSpan(row * stride, stride).CopyTo(target.Slice((height - 1 - row) * bitmap.RowBytes, stride));
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static bool TryDecode(byte[]? png, out int width, out int height, out byte[] bottomUpRgba) =>
        TryDecode(png, null, out width, out height, out bottomUpRgba);

    /// <summary>As <see cref="TryDecode(byte[], out int, out int, out byte[])"/>, into <paramref name="reuse"/> when it is exactly the picture's size.</summary>
    internal static bool TryDecode(byte[]? png, byte[]? reuse, out int width, out int height, out byte[] bottomUpRgba)
    {
        width = 0;
        height = 0;
        bottomUpRgba = Array.Empty<byte>();
        if (png is null || png.Length == 0)
        {
            return false;
        }

        using var stream = new SKMemoryStream(png);
        using var codec = SKCodec.Create(stream);
        if (codec is null)
        {
            return false;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var decoded = codec.GetPixels(info, bitmap.GetPixels());
        if (decoded is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
        {
            return false;
        }

        // Flipped while copied out of the bitmap: the result is the only managed copy.
        width = info.Width;
        height = info.Height;
        var stride = width * 4;
        var source = bitmap.GetPixelSpan();
        bottomUpRgba = reuse is not null && reuse.Length == stride * height ? reuse : new byte[stride * height];
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * bitmap.RowBytes, stride).CopyTo(bottomUpRgba.AsSpan((height - 1 - row) * stride, stride));
        }

        return true;
    }
}
