/*
 * Checks how Texture stores pixels and passes them in and out as single colours, blocks, raw bytes
 * and PNG. Rows count from the bottom in each of these forms, and channels are kept as bytes, so
 * expected colours are often given as byte values. The refusal cases also pin which exception or
 * result tells the caller what went wrong.
 */
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_RowsCountFromTheBottom_AndSurviveAPngRoundTrip()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, new RgbaColor(1, 0, 0, 1));
        texture.SetPixel(2, 1, new RgbaColor(0, 0, 1, 0.5f));

        var decoded = Texture.FromPng(texture.EncodeToPng());

        Assert.NotNull(decoded);
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(new RgbaColor(1, 0, 0, 1), decoded.GetPixel(0, 0));
        // Alpha 0.5 is 127.5 of 255 and is stored as 128; blue must come back as 255 although the
        // pixel is half transparent.
        Assert.Equal(RgbaColor.FromBytes(0, 0, 255, 128), decoded.GetPixel(2, 1));
        // The first buffer entry is the bottom-left pixel.
        Assert.Equal(new RgbaColor(1, 0, 0, 1), decoded.GetPixels()[0]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(1, 9)]
    [InlineData(33, 2)]
    public void Png_RoundTrip_KeepsEveryByteInItsRow(int width, int height)
    {
        var texture = new Texture(width, height);
        // The seed comes from the size, so each case has its own bytes yet repeats exactly; 7 x 5
        // gives 222.
        var random = new Random(width * 31 + height);
        var bytes = new byte[width * height * 4];
        random.NextBytes(bytes);
        // Opaque, so no channel depends on how alpha is stored.
        for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        texture.LoadRawTextureData(bytes);

        var decoded = Texture.FromPng(texture.EncodeToPng());

        Assert.NotNull(decoded);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.Equal(bytes, decoded.GetRawBytes());
    }

    [Fact]
    public void LoadPng_OfAPictureOfTheSameSize_DecodesIntoTheTexturesOwnBuffer()
    {
        var picture = new Texture(300, 200);
        picture.SetPixel(299, 0, new RgbaColor(0, 1, 0, 1));
        var png = picture.EncodeToPng();
        var texture = new Texture(300, 200);
        // A first load outside the measurement, so that one-time allocations are not counted
        // below.
        texture.LoadPng(png);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(texture.LoadPng(png));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(picture.GetRawBytes(), texture.GetRawBytes());
        // The pixels take 240,000 bytes and the limit is 120,000: a second pixel buffer would
        // break it, while the decoder's small needs fit.
        Assert.InRange(allocated, 0, 300 * 200 * 4 / 2);
        // A picture of another size is still accepted, and the texture takes on its size.
        Assert.True(texture.LoadPng(new Texture(2, 3).EncodeToPng()));
        Assert.Equal((2, 3), (texture.Width, texture.Height));
    }

    [Fact]
    public void SetPixels_ClampsChannels_AndApplyIsCounted()
    {
        var texture = new Texture(2, 1, TextureFormat.Argb32) { Filter = TextureFilter.Point };
        // Channels 2, -1 and 0.5 are stored as 255, 0 and 128.
        texture.SetPixels(new[] { new RgbaColor(2, -1, 0.5f, 1), RgbaColor.Clear });
        texture.Apply();

        Assert.Equal(RgbaColor.FromBytes(255, 0, 128, 255), texture.GetPixel(0, 0));
        Assert.Equal(1, texture.ApplyCount);
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new RgbaColor[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(2, 0));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void FromPng_OfBytesThatAreNoImage_GivesNothing(byte[] bytes)
    {
        // The static call reports bad bytes with null, the instance call with false, and the
        // texture keeps its width.
        Assert.Null(Texture.FromPng(bytes));
        var texture = new Texture(1, 1);
        Assert.False(texture.LoadPng(bytes));
        Assert.Equal(1, texture.Width);
    }

    [Fact]
    public void RawData_ReplacesThePixels_OnlyWhenItFitsExactly()
    {
        var texture = new Texture(1, 2);
        // The first four bytes are the bottom pixel, opaque red; the next four are the one above,
        // blue with alpha 128.
        texture.LoadRawTextureData(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 });

        Assert.Equal(new RgbaColor(0, 0, 1, 128 / 255f), texture.GetPixel(0, 1));
        // Two pixels need eight bytes, so four are refused instead of filling half the texture.
        Assert.Throws<Platform.Engine.EngineException>(() => texture.LoadRawTextureData(new byte[4]));
        Assert.Equal(new RgbaColor(0, 0, 0, 1), Texture.BlackTexture.GetPixel(3, 3));
    }

    [Fact]
    public void ABlock_IsWrittenFromItsBottomRow_AndOneThatDoesNotFitThrows()
    {
        var texture = new Texture(3, 3);
        var red = new RgbaColor(1, 0, 0, 1);
        var blue = new RgbaColor(0, 0, 1, 1);

        texture.SetPixels(1, 1, 2, 1, new[] { red, blue });

        // The colours run left to right from (1, 1); the clear pixel above shows that nothing
        // spilled into the next row.
        Assert.Equal((red, blue, RgbaColor.Clear), (texture.GetPixel(1, 1), texture.GetPixel(2, 1), texture.GetPixel(1, 2)));
        // Columns 2 and 3 pass the width of 3, which is a range error; the next block fits but
        // brings one colour for four pixels, which is an argument error.
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixels(2, 2, 2, 1, new[] { red, blue }));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(0, 0, 2, 2, new[] { red }));
    }

    [Fact]
    public void Resize_GivesTransparentPixelsOfTheNewSize()
    {
        var texture = new Texture(2, 2);
        // This white pixel would show up after the resize if old content were carried over.
        texture.SetPixel(0, 0, RgbaColor.White);

        texture.Resize(4, 1);

        Assert.Equal((4, 1), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels(), p => Assert.Equal(RgbaColor.Clear, p));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.Resize(0, 1));
    }
}
