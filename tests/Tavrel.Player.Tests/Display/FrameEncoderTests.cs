/*
 * Draws on bitmaps, passes them to FrameEncoder and reads back the packets: a header with the
 * box's x, y, width, height and the last input, then an encoded picture of that box. The encoder
 * remembers the frame it last sent, so the order of Encode calls matters: the first sets the base,
 * and later ones give only the difference, or null when there is none. Other tests build
 * FramePacket directly to check how it splits its bytes and replaces its input.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class FrameEncoderTests
{
    [Fact]
    public void Encode_SendsTheWholeFirstFrame_NothingForAnUnchangedOne_AndOnlyTheBoxThatChanged()
    {
        using var frame = new SKBitmap(new SKImageInfo(64, 48, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        frame.Erase(SKColors.White);
        var encoder = new FrameEncoder();

        Assert.Equal((0, 0, 64, 48, 7), Header(encoder.Encode(frame, 7, full: false)!.ToArray()));
        // A newer input number alone makes no packet; only differing pixels do.
        Assert.Null(encoder.Encode(frame, 8, full: false));

        // The box spans both pixels, ends included: x 10 to 20 is 11 wide, y 5 to 30 is 26 high.
        frame.SetPixel(10, 5, SKColors.Red);
        frame.SetPixel(20, 30, SKColors.Blue);
        var packet = encoder.Encode(frame, 9, full: false)!.ToArray();
        Assert.Equal((10, 5, 11, 26, 9), Header(packet));
        using var part = SKBitmap.Decode(packet.AsSpan(FrameEncoder.HeaderSize).ToArray());
        Assert.Equal((11, 26), (part.Width, part.Height));
        // What was sent is what the next frame is compared with.
        Assert.Null(encoder.Encode(frame, 10, full: false));

        // With full set, the whole frame goes out although nothing has changed since the last
        // packet.
        Assert.Equal((0, 0, 64, 48, 9), Header(encoder.Encode(frame, 9, full: true)!.ToArray()));
    }

    [Fact]
    public void Encode_SendsThePixelsOfTheChangedBox_FrameAfterFrame()
    {
        using var frame = new SKBitmap(new SKImageInfo(64, 48, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        frame.Erase(SKColors.White);
        var encoder = new FrameEncoder();
        // The white frame must be sent first to become the base, or the first box would go out as
        // a whole frame.
        encoder.Encode(frame, 1, full: false);

        // Two boxes in turn, each off the frame's corner, the second smaller: each picture is its own box's.
        foreach (var (x, y, size, color) in new[] { (40, 20, 16, SKColors.Red), (8, 30, 8, SKColors.Blue) })
        {
            using (var canvas = new SKCanvas(frame))
            using (var paint = new SKPaint { Color = color })
            {
                canvas.DrawRect(x, y, size, size, paint);
            }

            var packet = encoder.Encode(frame, 2, full: false)!.ToArray();
            // The red box is still on the frame in the second round, but it was already sent, so
            // the header covers only the blue one at 8,30.
            Assert.Equal((x, y, size, size, 2), Header(packet));
            using var part = SKBitmap.Decode(packet.AsSpan(FrameEncoder.HeaderSize).ToArray());
            var seen = part.GetPixel(size / 2, size / 2);
            // The middle pixel is compared with some tolerance, as encoding may shift a colour
            // slightly.
            Assert.True(Math.Abs(seen.Red - color.Red) < 24 && Math.Abs(seen.Green - color.Green) < 24 && Math.Abs(seen.Blue - color.Blue) < 24, $"{seen} for {color}");
        }
    }

    [Fact]
    public void Encode_KeepsAScreenWideFrameInPiecesUnderTheLargeObjectSize()
    {
        using var frame = new SKBitmap(new SKImageInfo(1080, 2400, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var random = new Random(5);
        // Noise compresses badly, which pushes the packet past one piece; the fixed seed gives the
        // same bytes each run.
        random.NextBytes(frame.GetPixelSpan());

        var packet = new FrameEncoder().Encode(frame, 1, full: true)!;

        Assert.True(packet.Length > 85_000, $"{packet.Length} bytes");
        // By default .NET puts arrays of 85,000 bytes or more on the large object heap, so a piece
        // may hold at most 84,999, and none may be empty.
        Assert.All(packet.Pieces, piece => Assert.InRange(piece.Length, 1, 84_999));
        using var picture = SKBitmap.Decode(packet.ToArray().AsSpan(FrameEncoder.HeaderSize).ToArray());
        Assert.Equal((1080, 2400), (picture.Width, picture.Height));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(FramePacket.PieceSize, 2)]
    [InlineData(FramePacket.PieceSize + 1, 3)]
    [InlineData(3 * FramePacket.PieceSize, 4)]
    public void FramePacket_HoldsTheHeaderAndPictureInOrder_AcrossItsPieces(int pictureLength, int pieces)
    {
        var header = Enumerable.Range(1, FrameEncoder.HeaderSize).Select(i => (byte)i).ToArray();
        var picture = Enumerable.Range(0, pictureLength).Select(i => (byte)(i * 7)).ToArray();

        var packet = new FramePacket(header, picture);

        // The counts are one piece for the header plus the picture's length over PieceSize,
        // rounded up: PieceSize + 1 gives 1 + 2 = 3, and an empty picture leaves just the
        // header's.
        Assert.Equal(pieces, packet.Pieces.Count);
        Assert.Equal(header.Concat(picture), packet.ToArray());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(2 * FramePacket.PieceSize)]
    public void FramePacket_WithInput_IsTheSameFrameWithAnotherLastInput_AndLeavesTheFirstAlone(int pictureLength)
    {
        var picture = Enumerable.Range(0, pictureLength).Select(i => (byte)(i * 3)).ToArray();
        var packet = new FramePacket(new byte[FrameEncoder.HeaderSize], picture).SetInput(7);

        var other = packet.WithInput(9);

        // The first packet must still read 7 after WithInput(9), so the two cannot share header
        // bytes.
        Assert.Equal(7, Header(packet.ToArray()).Input);
        Assert.Equal(9, Header(other.ToArray()).Input);
        Assert.Equal(packet.ToArray().AsSpan(FrameEncoder.HeaderSize).ToArray(), other.ToArray().AsSpan(FrameEncoder.HeaderSize).ToArray());
        Assert.Equal(packet.Length, other.Length);
        // SetInput returns the packet it was called on, where WithInput gives another; it comes
        // last so that it cannot disturb the checks above.
        Assert.Same(packet, packet.SetInput(8));
    }

    [Fact]
    public void Encode_ANewFrameSize_GoesWhole()
    {
        using var small = new SKBitmap(new SKImageInfo(32, 24, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var large = new SKBitmap(new SKImageInfo(64, 48, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        small.Erase(SKColors.White);
        large.Erase(SKColors.White);
        var encoder = new FrameEncoder();
        encoder.Encode(small, 1, full: false);

        // Frames of different sizes cannot be compared pixel by pixel, so the larger one goes
        // whole even without full, and it is the new base for the call after it.
        Assert.Equal((0, 0, 64, 48, 2), Header(encoder.Encode(large, 2, full: false)!.ToArray()));
        Assert.Null(encoder.Encode(large, 3, full: false));
    }

    // The renderer says where its frame may differ: only there is the frame compared with the last one sent.
    [Theory]
    [InlineData(null, null)]
    [InlineData("0,0,64,48", "10,5,11,26")]
    [InlineData("8,0,16,10", "10,5,1,1")]
    [InlineData("30,30,40,40", null)]
    [InlineData("-20,-20,40,40", "10,5,1,1")]
    [InlineData("0,4,64,10", "10,5,1,1")]
    [InlineData("64,0,10,10", null)]
    public void Encode_WithTheRenderersChangedBox_LooksForChangesOnlyInIt(string? changed, string? sent)
    {
        using var frame = new SKBitmap(new SKImageInfo(64, 48, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        frame.Erase(SKColors.White);
        var encoder = new FrameEncoder();
        // A null box does not stop the first frame from becoming the base.
        encoder.Encode(frame, 1, full: false, changed: null);

        // Of these two pixels, the box 8,0,16,10 covers x 8 to 23 and y 0 to 9, so only the first
        // is found and 10,5,1,1 is sent. A box may reach past the frame, as -20,-20,40,40 does,
        // and a null one finds nothing although both pixels differ.
        frame.SetPixel(10, 5, SKColors.Red);
        frame.SetPixel(20, 30, SKColors.Blue);
        var packet = encoder.Encode(frame, 2, full: false, Box(changed))?.ToArray();

        Assert.Equal(sent, packet is null ? null : string.Join(",", Header(packet) is var h ? new[] { h.X, h.Y, h.Width, h.Height } : []));
    }

    // "x,y,width,height"
    private static SKRectI? Box(string? text) =>
        text?.Split(',').Select(int.Parse).ToArray() is { } n ? SKRectI.Create(n[0], n[1], n[2], n[3]) : null;

    /// <summary>
    /// Reads five 32-bit little-endian integers at offsets 0, 4, 8, 12 and 16; a packet under 20
    /// bytes would throw.
    /// </summary>
    private static (int X, int Y, int Width, int Height, int Input) Header(byte[] packet)
    {
        var span = packet.AsSpan();
        return (BinaryPrimitives.ReadInt32LittleEndian(span), BinaryPrimitives.ReadInt32LittleEndian(span[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt32LittleEndian(span[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
    }
}
