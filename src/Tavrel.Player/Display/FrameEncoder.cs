using System.Buffers.Binary;
using Platform.Engine.Rendering;
using SkiaSharp;

namespace Tavrel.Player.Display;

/// <summary>
/// Turns rendered frames into what the page draws: nothing when the picture did not change, else the box around
/// the changed pixels as JPEG behind a header (x, y, width, height, the last input id; little-endian 32-bit).
/// </summary>
public sealed class FrameEncoder
{
    public const int HeaderSize = 20;

    /// <summary>Where the header holds the last input id (the server writes each page's own).</summary>
    public const int InputOffset = 16;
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
        else if (ChangedPixels.Bounds(pixels, _previous, frame.Width, frame.Height, frame.RowBytes) is { } changed)
        {
            box = changed;
        }
        else
        {
            return null;
        }

        if (_previous?.Length != pixels.Length)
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
        BinaryPrimitives.WriteInt32LittleEndian(header[InputOffset..], lastInput);
        jpeg.AsSpan().CopyTo(packet.AsSpan(HeaderSize));
        return packet;
    }
}
