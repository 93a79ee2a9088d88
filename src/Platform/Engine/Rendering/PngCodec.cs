using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>PNG encoding and decoding of RGBA buffers kept bottom row first.</summary>
public static class PngCodec
{
    public static byte[] Encode(int width, int height, byte[] bottomUpRgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var topDown = FlipRows(bottomUpRgba, width, height);
        System.Runtime.InteropServices.Marshal.Copy(topDown, 0, bitmap.GetPixels(), topDown.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static bool TryDecode(byte[]? png, out int width, out int height, out byte[] bottomUpRgba)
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

        var topDown = new byte[info.BytesSize];
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), topDown, 0, topDown.Length);
        width = info.Width;
        height = info.Height;
        bottomUpRgba = FlipRows(topDown, width, height);
        return true;
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(rgba, row * stride, flipped, (height - 1 - row) * stride, stride);
        }

        return flipped;
    }
}
