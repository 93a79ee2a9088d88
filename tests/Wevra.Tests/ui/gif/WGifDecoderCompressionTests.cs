using Wevra.GameEngine.UI.Internal;
using Status = Wevra.GameEngine.UI.Internal.WGifDecoder.Status;

namespace Wevra.Tests.UI.Gif;

/// <summary>Images compressed with a real string table decode to their pixels.</summary>
public class WGifDecoderCompressionTests
{
    private static readonly byte[][] Colors256 = Enumerable.Range(0, 256)
        .Select(i => new[] { (byte)i, (byte)(255 - i), (byte)(i * 7) })
        .ToArray();

    public static TheoryData<string, int, int, int, bool> Images() => new()
    {
        // One colour: every code after the first is the repeated-string case, the strings growing by one.
        { "run", 64, 64, 2, false },
        // A short period: the table fills with strings of the pattern.
        { "pattern", 100, 90, 2, false },
        // Noise over four colours: the table fills and is cleared again several times.
        { "noise", 120, 100, 2, false },
        // Eight-bit codes from the start, cleared after about 3,800 strings.
        { "noise256", 90, 90, 8, false },
        // The widest start: 12-bit codes from the first, the table never grows.
        { "noise256", 40, 40, 11, false },
        { "interlaced", 37, 29, 2, true },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void CompressedImages_DecodeToTheirPixels(string kind, int width, int height, int minCodeSize, bool interlace)
    {
        var indices = Indices(kind, width * height, minCodeSize);
        var colors = Palette(minCodeSize);
        var gif = new GifBuilder(width, height, colors)
            .Image(0, 0, width, height, indices, minCodeSize: minCodeSize, interlace: interlace, compress: true)
            .Trailer().ToArray();

        var frame = DecodeFirstFrame(gif);

        Assert.Equal(Expected(indices, colors, width, height, interlace), frame);
    }

    [Fact]
    public void AFullTableWithoutAClearCode_StopsAtTheFullTable_TheRestIsIndexZero()
    {
        const int width = 100, height = 100;
        var indices = Indices("noise256", width * height, 8);
        var (_, lengths) = LzwEncoder.Encode(indices, 8, clearWhenFull: false);
        var decodable = LzwEncoder.PixelsBeforeTheTableFills(lengths, 8);
        Assert.InRange(decodable, 1, indices.Length - 1);
        var gif = new GifBuilder(width, height, Colors256)
            .Image(0, 0, width, height, indices, minCodeSize: 8, clearWhenFull: false, compress: true)
            .Trailer().ToArray();

        var frame = DecodeFirstFrame(gif);

        var expected = indices.Select((index, i) => i < decodable ? index : (byte)0).ToArray();
        Assert.Equal(Expected(expected, Colors256, width, height, false), frame);
    }

    private static byte[] DecodeFirstFrame(byte[] gif)
    {
        var decoder = new WGifDecoder();
        Assert.Equal(Status.StatusOk, decoder.Read(new MemoryStream(gif)));
        decoder.ReadNextFrame(false);
        Assert.Equal(Status.StatusOk, decoder.GetStatus());
        return decoder.GetCurrentFrame()!.Image;
    }

    private static byte[][] Palette(int minCodeSize) => minCodeSize >= 8 ? Colors256 : GifBuilder.Palette;

    private static byte[] Indices(string kind, int count, int minCodeSize)
    {
        var random = new Random(17);
        var colors = Math.Min(256, 1 << minCodeSize);
        return kind switch
        {
            "run" => Enumerable.Repeat((byte)1, count).ToArray(),
            "pattern" => Enumerable.Range(0, count).Select(i => (byte)((i / 3 + i / 11) % 4)).ToArray(),
            _ => Enumerable.Range(0, count).Select(_ => (byte)random.Next(colors)).ToArray(),
        };
    }

    /// <summary>The frame's bytes: RGBA rows bottom-up; interlaced indices come in the four passes' order.</summary>
    private static byte[] Expected(byte[] indices, byte[][] colors, int width, int height, bool interlace)
    {
        var rows = interlace
            ? new[] { (0, 8), (4, 8), (2, 4), (1, 2) }.SelectMany(p => Enumerable.Range(0, height).Where(r => r >= p.Item1 && (r - p.Item1) % p.Item2 == 0)).ToArray()
            : Enumerable.Range(0, height).ToArray();
        var bytes = new byte[width * height * 4];
        for (var stored = 0; stored < height; stored++)
        {
            var canvasRow = height - 1 - rows[stored];
            for (var x = 0; x < width; x++)
            {
                var color = colors[indices[stored * width + x]];
                var at = (canvasRow * width + x) * 4;
                (bytes[at], bytes[at + 1], bytes[at + 2], bytes[at + 3]) = (color[0], color[1], color[2], 255);
            }
        }

        return bytes;
    }
}
