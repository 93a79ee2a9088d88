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
    private static readonly SKJpegEncoderOptions JpegOptions = new(85, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);
    private readonly JpegBuffer _jpeg = new();
    private readonly SKPixmap _part = new();
    private byte[]? _previous;
    private SKPixmap? _pixmap;
    private SKBitmap? _pixmapOf;

    /// <summary>The packet for this frame, or null when nothing changed and no full frame is asked for.</summary>
    public FramePacket? Encode(SKBitmap frame, int lastInput, bool full) =>
        Encode(frame, lastInput, full, new SKRectI(0, 0, frame.Width, frame.Height));

    /// <summary>
    /// The packet for this frame, whose pixels can differ from the last one's only inside <paramref name="changed"/>
    /// (null: nowhere); null when nothing changed and no full frame is asked for.
    /// </summary>
    public FramePacket? Encode(SKBitmap frame, int lastInput, bool full, SKRectI? changed)
    {
        var pixels = frame.GetPixelSpan();
        var whole = new SKRectI(0, 0, frame.Width, frame.Height);
        SKRectI box;
        if (full || _previous is null || _previous.Length != pixels.Length)
        {
            box = whole;
        }
        else if (changed is { } within && SKRectI.Intersect(within, whole) is { IsEmpty: false } inside
            && Differing(pixels, inside, frame.RowBytes) is { } differing)
        {
            box = differing;
        }
        else
        {
            return null;
        }

        if (_previous?.Length != pixels.Length)
        {
            _previous = new byte[pixels.Length];
        }

        for (var row = box.Top; row < box.Bottom; row++)
        {
            var at = row * frame.RowBytes + box.Left * 4;
            pixels.Slice(at, box.Width * 4).CopyTo(_previous.AsSpan(at));
        }

        // Straight from the frame's pixels into a kept managed buffer: a native copy of the box and a native output
        // buffer each frame, of a size that changes every frame, leave the C allocator's heap ever more fragmented.
        // The frame's pixmap and the box's are kept from frame to frame: each is a native object behind a managed one.
        if (_pixmap is null || !ReferenceEquals(_pixmapOf, frame) || _pixmap.GetPixels() != frame.GetPixels() || _pixmap.Info != frame.Info)
        {
            _pixmap?.Dispose();
            _pixmap = frame.PeekPixels();
            _pixmapOf = frame;
        }

        using (var output = new SKManagedWStream(_jpeg.Clear(), disposeManagedStream: false))
        {
            if (!_pixmap.ExtractSubset(_part, box) || !_part.Encode(output, JpegOptions))
            {
                throw new InvalidOperationException($"The frame's box {box} could not be encoded.");
            }
        }

        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(header, box.Left);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], box.Top);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], box.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], box.Height);
        BinaryPrimitives.WriteInt32LittleEndian(header[InputOffset..], lastInput);
        return new FramePacket(header, _jpeg.Written);
    }

    // Where the frame differs from the last one sent, looked for only inside the box.
    private SKRectI? Differing(ReadOnlySpan<byte> pixels, SKRectI inside, int rowBytes)
    {
        var start = inside.Top * rowBytes + inside.Left * 4;
        var found = ChangedPixels.Bounds(pixels[start..], _previous.AsSpan(start), inside.Width, inside.Height, rowBytes);
        return found is { } box ? SKRectI.Create(box.Left + inside.Left, box.Top + inside.Top, box.Width, box.Height) : null;
    }
}

/// <summary>A stream that keeps its buffer from frame to frame and hands out what was written as a span.</summary>
internal sealed class JpegBuffer : MemoryStream
{
    public ReadOnlySpan<byte> Written => GetBuffer().AsSpan(0, (int)Length);

    public JpegBuffer Clear()
    {
        SetLength(0);
        return this;
    }
}
