/*
 * Checks that the bulk reads of ReadableTexture give exactly the stored bytes over 255, for the
 * whole texture and for blocks of it. Noise supplies a repeatable random texture together with its
 * raw bytes as the reference. Pixel (x, y) is entry y * width + x of the colours, and its four
 * bytes start at four times that index.
 */
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class ReadableTextureTests
{
    // 37 x 11: rows of an odd number of pixels leave a tail after the eight-channel steps.
    private static ReadableTexture Noise(out byte[] bytes)
    {
        // A row has 37 * 4 = 148 channels: 18 steps of eight and a tail of four.
        var texture = new ReadableTexture(37, 11);
        var random = new Random(5);
        for (var y = 0; y < 11; y++)
        {
            for (var x = 0; x < 37; x++)
            {
                var c = new RgbaColor(random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f, random.Next(256) / 255f);
                texture.SetPixel(x, y, c);
            }
        }

        bytes = texture.GetRawBytes();
        return texture;
    }

    [Fact]
    public void GetPixels_EveryChannel_IsTheByteOver255()
    {
        var texture = Noise(out var bytes);
        var colors = texture.GetPixels();
        for (var p = 0; p < colors.Length; p++)
        {
            // Equality is exact, so a faster conversion, such as multiplying by a rounded 1 / 255,
            // may fail here.
            Assert.Equal(new RgbaColor(bytes[p * 4] / 255f, bytes[p * 4 + 1] / 255f, bytes[p * 4 + 2] / 255f, bytes[p * 4 + 3] / 255f), colors[p]);
        }
    }

    [Fact]
    public void GetPixels_EveryByteValueInEveryChannel_IsExactlyTheByteOver255()
    {
        // 64 x 4 pixels: each channel takes all 256 values, at every position of the vector steps.
        var texture = new ReadableTexture(64, 4);
        for (var p = 0; p < 256; p++)
        {
            // 7 and 13 are odd, so p * 7 and p * 13 modulo 256 also take each value once, in a
            // different order per channel.
            texture.SetPixel(p % 64, p / 64, new RgbaColor(p / 255f, (255 - p) / 255f, (p * 7 % 256) / 255f, (p * 13 % 256) / 255f));
        }

        var bytes = texture.GetRawBytes();
        var colors = texture.GetPixels();
        var block = new RgbaColor[62 * 3];
        texture.GetPixels(1, 1, 62, 3, block);

        for (var p = 0; p < 256; p++)
        {
            var expected = new RgbaColor(bytes[p * 4] / 255f, bytes[p * 4 + 1] / 255f, bytes[p * 4 + 2] / 255f, bytes[p * 4 + 3] / 255f);
            Assert.Equal(expected, colors[p]);
            // The block starts at (1, 1), so pixel 65 is its entry 0, and pixel 130, at (2, 2), is
            // entry (2 - 1) * 62 + 2 - 1 = 63.
            if (p % 64 is >= 1 and <= 62 && p >= 64) Assert.Equal(expected, block[(p / 64 - 1) * 62 + p % 64 - 1]);
        }

        // Guards the test's own input: the red bytes, once sorted, must be exactly 0 to 255.
        Assert.Equal(Enumerable.Range(0, 256).Select(b => (byte)b), bytes.Where((_, i) => i % 4 == 0).Order());
    }

    /// <summary>
    /// Covers the whole texture, full rows, an inner block, the last pixel alone and an empty
    /// block.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 37, 11)]
    [InlineData(0, 3, 37, 5)]
    [InlineData(5, 2, 7, 9)]
    [InlineData(36, 10, 1, 1)]
    [InlineData(4, 4, 0, 3)]
    public void GetPixels_OfABlock_IsThatPartOfTheWhole(int x, int y, int width, int height)
    {
        var texture = Noise(out _);
        var whole = texture.GetPixels();
        // Three spare entries; the last must stay untouched, which catches a vector step that
        // writes past the block.
        var block = new RgbaColor[width * height + 3];

        texture.GetPixels(x, y, width, height, block);

        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++) Assert.Equal(whole[(y + r) * 37 + x + c], block[r * width + c]);
        }

        Assert.Equal(default, block[^1]);
    }

    /// <summary>
    /// In the third case 30 + 7 = 37 just fits the width, so only the rows, 10 + 2 over 11, are at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, 0, 38, 1)]
    [InlineData(30, 10, 7, 2)]
    [InlineData(0, 0, -1, 2)]
    public void GetPixels_OfABlockReachingOutside_IsRefused(int x, int y, int width, int height)
    {
        var texture = Noise(out _);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixels(x, y, width, height, new RgbaColor[500]));
    }

    [Fact]
    public void GetPixels_OfABlock_IntoTooSmallABuffer_IsRefused()
    {
        var texture = Noise(out _);
        // The block needs 16 entries, so 15 is one short. Throws wants this exact type, so an
        // ArgumentOutOfRangeException would not pass.
        Assert.Throws<ArgumentException>(() => texture.GetPixels(1, 1, 4, 4, new RgbaColor[15]));
    }
}
