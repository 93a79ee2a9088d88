using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>Where two pictures of one size and layout (4 bytes a pixel) differ.</summary>
public static class ChangedPixels
{
    /// <summary>The box around the differing pixels, in the buffers' own row order (bottom exclusive), or null when they are the same.</summary>
    public static SKRectI? Bounds(ReadOnlySpan<byte> now, ReadOnlySpan<byte> before, int width, int height, int rowBytes)
    {
        int top = -1, bottom = -1, left = width, right = -1;
        for (var y = 0; y < height; y++)
        {
            var a = now.Slice(y * rowBytes, width * 4);
            var b = before.Slice(y * rowBytes, width * 4);
            if (a.SequenceEqual(b))
            {
                continue;
            }

            if (top < 0)
            {
                top = y;
            }

            bottom = y;
            left = Math.Min(left, a.CommonPrefixLength(b) / 4);
            var end = width * 4;
            while (end > 0 && a[end - 1] == b[end - 1])
            {
                end--;
            }

            right = Math.Max(right, (end + 3) / 4);
        }

        return top < 0 ? null : new SKRectI(left, top, right, bottom + 1);
    }
}
