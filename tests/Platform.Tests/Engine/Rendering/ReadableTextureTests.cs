using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class ReadableTextureTests
{
    // 37 x 11: rows of an odd number of pixels leave a tail after the eight-channel steps.
    private static ReadableTexture Noise(out byte[] bytes)
    {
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
            Assert.Equal(new RgbaColor(bytes[p * 4] / 255f, bytes[p * 4 + 1] / 255f, bytes[p * 4 + 2] / 255f, bytes[p * 4 + 3] / 255f), colors[p]);
        }
    }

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
        var block = new RgbaColor[width * height + 3];

        texture.GetPixels(x, y, width, height, block);

        for (var r = 0; r < height; r++)
        {
            for (var c = 0; c < width; c++) Assert.Equal(whole[(y + r) * 37 + x + c], block[r * width + c]);
        }

        Assert.Equal(default, block[^1]);
    }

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
        Assert.Throws<ArgumentException>(() => texture.GetPixels(1, 1, 4, 4, new RgbaColor[15]));
    }
}
