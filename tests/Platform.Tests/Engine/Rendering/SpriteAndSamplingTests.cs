/*
 * Checks bilinear sampling at and beyond the texture's edges, the refusal to read an unreadable
 * texture, and the UVs, sizes and mesh a sprite derives from its rectangle.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;

namespace Platform.Tests.Engine.Rendering;

public class SpriteAndSamplingTests
{
    [Theory]
    [InlineData(TextureWrap.Clamp, 1.25f, 1f)]
    [InlineData(TextureWrap.Repeat, 1.25f, 0f)]
    [InlineData(TextureWrap.Clamp, 0.5f, 0.5f)]
    [InlineData(TextureWrap.Clamp, float.NaN, 0f)]
    public void GetPixelBilinear_BlendsNeighbours_UnderTheWrapMode(TextureWrap wrap, float u, float red)
    {
        // Texel centres lie at u 0.25 and 0.75, with red 0 and 1, so 0.5 blends to 0.5. At 1.25
        // Clamp stays on the right texel, while Repeat wraps to 0.25, the left one. NaN must give
        // a colour, not a failure.
        var texture = new Texture(2, 1) { WrapMode = wrap };
        texture.SetPixel(1, 0, new RgbaColor(1, 0, 0, 1));

        Assert.Equal(red, texture.GetPixelBilinear(u, 0.5f).R, 3);
    }

    [Fact]
    public void AnUnreadableTexture_ThrowsOnReads_AndTheWhiteTextureIsWhite()
    {
        var texture = new Texture(2, 2) { Name = "packed", IsReadable = false };

        var e = Assert.Throws<EngineException>(() => texture.GetPixelBilinear(0, 0));
        Assert.Contains("'packed' is not readable", e.Message);
        Assert.Throws<EngineException>(() => texture.GetPixel(0, 0));
        Assert.Equal(RgbaColor.White, Texture.WhiteTexture.GetPixelBilinear(0.3f, 0.7f));
    }

    [Fact]
    public void Sprite_UVsBordersPaddingAndTheDefaultMesh()
    {
        var sprite = new Sprite(new Texture(200, 100), 100, 0, 100, 50, new Vector2(0.5f, 0.5f))
        {
            Border = new Vector4(10, 5, 20, 15),
            Padding = new Vector4(0, 0, 10, 0),
            PixelsPerUnit = 50,
        };

        // The rectangle spans x 100 to 200 of 200; right padding of 10 moves its edge to 190 / 200
        // = 0.95.
        Assert.Equal(new Vector4(0.5f, 0f, 0.95f, 0.5f), sprite.OuterUV);
        // Borders count inward from the padded edges: the right one is (190 - 20) / 200 = 0.85.
        Assert.Equal(new Vector4(0.55f, 0.05f, 0.85f, 0.35f), sprite.InnerUV);
        Assert.Equal(new Vector2(30, 20), sprite.MinSize);
        Assert.Equal(new Vector2(50, 25), sprite.PivotPixels);
        // The pivot is 50 and 25 pixels in; at 50 pixels a unit, that is 1 and 0.5 units.
        Assert.Equal(new Vector2(-1, -0.5f), sprite.Vertices[0]);
        Assert.Equal(new Vector2(0.95f, 0.5f), sprite.Uv[2]);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, sprite.Triangles);
    }
}
