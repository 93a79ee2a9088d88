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

        Assert.Equal((0, 0, 64, 48, 7), Header(encoder.Encode(frame, 7, full: false)!));
        Assert.Null(encoder.Encode(frame, 8, full: false));

        frame.SetPixel(10, 5, SKColors.Red);
        frame.SetPixel(20, 30, SKColors.Blue);
        var packet = encoder.Encode(frame, 9, full: false)!;
        Assert.Equal((10, 5, 11, 26, 9), Header(packet));
        using var part = SKBitmap.Decode(packet.AsSpan(FrameEncoder.HeaderSize).ToArray());
        Assert.Equal((11, 26), (part.Width, part.Height));

        Assert.Equal((0, 0, 64, 48, 9), Header(encoder.Encode(frame, 9, full: true)!));
    }

    private static (int X, int Y, int Width, int Height, int Input) Header(byte[] packet)
    {
        var span = packet.AsSpan();
        return (BinaryPrimitives.ReadInt32LittleEndian(span), BinaryPrimitives.ReadInt32LittleEndian(span[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[8..]), BinaryPrimitives.ReadInt32LittleEndian(span[12..]),
            BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
    }
}
