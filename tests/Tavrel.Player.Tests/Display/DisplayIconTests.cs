/*
 * Decodes DisplayIcon.Png and checks its size, a transparent corner, one blue pixel and that some
 * pixel is white.
 */
using SkiaSharp;
using Tavrel.Player.Display;

namespace Tavrel.Player.Tests.Display;

public class DisplayIconTests
{
    [Fact]
    public void TheIcon_IsAWhiteLineOnTheGamesBlue_WithClearCorners()
    {
        using var icon = SKBitmap.Decode(DisplayIcon.Png);

        Assert.Equal((32, 32), (icon.Width, icon.Height));
        Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
        Assert.Equal(new SKColor(0x33, 0x73, 0xD9), icon.GetPixel(4, 28));
        // Index i is column i % 32, row i / 32, so 33 is (1, 1).
        Assert.Contains(Enumerable.Range(0, 32 * 32), i => icon.GetPixel(i % 32, i / 32) == SKColors.White);
    }
}
