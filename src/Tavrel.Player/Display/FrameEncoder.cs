using System.Buffers.Binary;
using SkiaSharp;

namespace Tavrel.Player.Display;

/// <summary>
/// Turns rendered frames into what the page draws: nothing when the picture did not change, else the box around
/// the changed pixels as JPEG behind a header (x, y, width, height, the last input id; little-endian 32-bit).
/// </summary>
public sealed class FrameEncoder
{
    public const int HeaderSize = 20;
    private const int Quality = 85;
    private byte[]? _previous;

    /// <summary>The packet for this frame, or null when nothing changed and no full frame is asked for.</summary>
    public byte[]? Encode(SKBitmap frame, int lastInput, bool full)
    {
        var pixels = frame.GetPixelSpan();
        SKRectI box;
        if (full || _previous is null || _previous.Length != pixels.Length)
        {
            box = new SKRectI(0, 0, frame.Width, frame.Height);
        }
        else if (Changed(pixels, _previous, frame.Width, frame.Height, frame.RowBytes) is { } changed)
        {
            box = changed;
        }
        else
        {
            return null;
        }

        _previous ??= new byte[pixels.Length];
        if (_previous.Length != pixels.Length)
        {
            _previous = new byte[pixels.Length];
        }

        pixels.CopyTo(_previous);
        using var part = new SKBitmap();
        frame.ExtractSubset(part, box);
        using var image = SKImage.FromBitmap(part);
        using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, Quality);
        var packet = new byte[HeaderSize + jpeg.Size];
        var header = packet.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(header, box.Left);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], box.Top);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], box.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], box.Height);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], lastInput);
        jpeg.AsSpan().CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }

    // The bounding box of the differing pixels, or null when every row is the same.
    private static SKRectI? Changed(ReadOnlySpan<byte> now, ReadOnlySpan<byte> before, int width, int height, int rowBytes)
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
