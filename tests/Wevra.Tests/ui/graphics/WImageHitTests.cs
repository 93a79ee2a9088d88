/*
 * Checks which points on a WImage count as hits once its alpha threshold is set, first through
 * IsRaycastLocationValid and then through UIPointerEvents.HitTest with two overlapping images.
 * Images sit at the canvas origin with a lower-left pivot, so a tested point is also the position
 * inside the rectangle. HalfSprite paints pixels either clear or opaque, so a threshold of 0.5
 * separates them.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.Core.WLogger;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Graphics.ImageFixture;

namespace Wevra.Tests.UI.Graphics;

public class WImageHitTests : EngineTest
{
    /// <summary>100 x 100: transparent where x is below 50 or within the 10-pixel frame, opaque elsewhere.</summary>
    private static Sprite HalfSprite(Vector4 border = default, bool frame = false)
    {
        var sprite = Sprite(100, 100, border);
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 100; x++)
            {
                // The two patterns exclude each other: with the frame, pixels 10 to 89 on both
                // axes are opaque; without it, x from 50 to 99.
                var clear = frame ? x < 10 || x >= 90 || y < 10 || y >= 90 : x < 50;
                sprite.Texture.SetPixel(x, y, clear ? RgbaColor.Clear : RgbaColor.White);
            }
        }

        return sprite;
    }

    [Theory]
    [InlineData(WImage.Type.Simple, 60f, 100f, false)]
    [InlineData(WImage.Type.Simple, 140f, 100f, true)]
    [InlineData(WImage.Type.Filled, 140f, 100f, true)]
    [InlineData(WImage.Type.Tiled, 130f, 50f, false)]
    [InlineData(WImage.Type.Tiled, 160f, 50f, true)]
    public void AlphaThreshold_ReadsTheSpriteUnderThePoint(WImage.Type type, float x, float y, bool hit)
    {
        // A 200-unit image shows the sprite at double size, so x = 60 reads pixel 30 and x = 140
        // reads pixel 70. Tiles keep their 100 units, so x = 130 and x = 160 read pixels 30 and 60
        // of the second tile.
        var image = Image(type == WImage.Type.Tiled ? new Vector2(400, 100) : new Vector2(200, 200), HalfSprite());
        image.type = type;
        image.alphaHitTestMinimumThreshold = 0.5f;

        Assert.Equal(hit, image.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Theory]
    [InlineData(5f, 200f, false)]
    [InlineData(395f, 200f, false)]
    [InlineData(200f, 395f, false)]
    [InlineData(200f, 200f, true)]
    [InlineData(25f, 200f, true)]
    public void AlphaThreshold_OnASlicedImage_KeepsTheBordersAtTheirSize(float x, float y, bool hit)
    {
        // The 20-pixel borders stay 20 units wide while the 60 pixels between them spread over 360
        // units. So x = 25 reads about pixel 20.8, which is opaque; plain stretching would read
        // pixel 6, inside the clear frame.
        var image = Image(new Vector2(400, 400), HalfSprite(new Vector4(20, 20, 20, 20), frame: true));
        image.type = WImage.Type.Sliced;
        image.alphaHitTestMinimumThreshold = 0.5f;

        Assert.Equal(hit, image.IsRaycastLocationValid(new Vector2(x, y), null));
    }

    [Fact]
    public void Thresholds_ZeroTakesAllWithoutReading_AboveOneTakesNone_NoSpriteTakesAll()
    {
        var sprite = HalfSprite();
        sprite.Texture.IsReadable = false;
        var image = Image(new Vector2(200, 200), sprite);

        // The threshold has not been set yet, and the point lies over a transparent pixel.
        Assert.True(image.IsRaycastLocationValid(new Vector2(10, 10), null));
        image.alphaHitTestMinimumThreshold = 1.5f;
        // This point is over opaque pixel 75, so the miss comes from the threshold alone: no alpha
        // reaches 1.5.
        Assert.False(image.IsRaycastLocationValid(new Vector2(150, 10), null));
        image.sprite = null;
        image.alphaHitTestMinimumThreshold = 0.5f;
        Assert.True(image.IsRaycastLocationValid(new Vector2(10, 10), null));
        // A read of this texture would log an error, so the empty log shows that none of the three
        // calls tried one.
        Assert.Empty(Capture.Lines);
    }

    [Fact]
    public void AnUnreadableTexture_IsLoggedAndCountsAsAHit()
    {
        var sprite = HalfSprite();
        sprite.Texture.IsReadable = false;
        var image = Image(new Vector2(200, 200), sprite);
        image.alphaHitTestMinimumThreshold = 0.5f;

        // The point lies over transparent pixel 5, so a successful read would give a miss.
        Assert.True(image.IsRaycastLocationValid(new Vector2(10, 10), null));

        var line = Assert.Single(Capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("cannot be read", line.Message);
        Assert.Contains("'sheet' is not readable", line.Message);
        Assert.Contains("sprite packing", line.Message);
    }

    [Fact]
    public void ATextureRectOfZeroSize_ReadsWithoutFailing()
    {
        var texture = new Texture(4, 4);
        var image = Image(new Vector2(100, 100), new Sprite(texture, 0, 0, 0, 0, Vector2.Zero));
        image.alphaHitTestMinimumThreshold = 0.5f;

        Assert.False(image.IsRaycastLocationValid(new Vector2(50, 50), null));
    }

    [Fact]
    public void PointerPresses_PassThroughTheTransparentPart()
    {
        var image = Image(new Vector2(200, 200), HalfSprite());
        image.alphaHitTestMinimumThreshold = 0.5f;
        var cover = UiObjects.Rect(image.Owner.Parent!, Vector2.Zero, new Vector2(200, 200), "over").Owner.AddComponent<WImage>();
        cover.sprite = HalfSprite();
        cover.alphaHitTestMinimumThreshold = 0.5f;
        // The half turn about the lower-left pivot swings the cover to the area below and left of
        // the origin; moving it by its own size brings it back over the image.
        cover.Owner.GetComponent<UIRectangle>()!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        cover.Owner.GetComponent<UIRectangle>()!.AnchoredPosition = new Vector2(200, 200);

        // The cover is turned half round, so its opaque half lies on the left, over the image's transparent half.
        Assert.Same(cover, UIPointerEvents.HitTest(new Vector2(40, 100)));
        // Here the cover shows its pixel 20, which is clear, so the search goes on to the image,
        // whose pixel 80 is opaque.
        Assert.Same(image, UIPointerEvents.HitTest(new Vector2(160, 100)));
    }
}
