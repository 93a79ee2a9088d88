/*
 * Checks how WMask puts its own material on an image and fills it with the mask texture, the
 * sprite's place in its texture and the alpha-split keywords. The constructor makes an image with
 * a sprite, and each test adds a WMask to the same object. Setting AlphaMask or the image's sprite
 * makes the mask apply itself again, which switches the image off and on, so CountingImage counts
 * its enablings to make that visible.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Graphics;

public class WMaskTests : EngineTest
{
    /// <summary>
    /// The test runner creates a new instance of the class for each test, so neither the image nor
    /// its count carries over.
    /// </summary>
    private readonly CountingImage _image;

    public WMaskTests()
    {
        var rect = UiObjects.Rect(UiObjects.Canvas(), Vector2.Zero, new Vector2(100, 100), "masked");
        _image = rect.Owner.AddComponent<CountingImage>();
        _image.sprite = ImageFixture.Sprite();
    }

    [Fact]
    public void WithoutAMaskSprite_EnablingSetsTheMaterial_ButSendsNothing()
    {
        // Adding the component enables it at once, before a mask sprite can be assigned, so the
        // material is in place but its properties are still unset.
        var mask = _image.Owner.AddComponent<WMask>();

        Assert.Same(mask.MaskMaterial, _image.Material);
        Assert.Equal(WMask.ShaderName, mask.MaskMaterial!.Shader.Name);
        Assert.False(mask.MaskMaterial.HasVector("_Min") || mask.MaskMaterial.HasVector("_AlphaUV"));
        Assert.Null(mask.MaskMaterial.GetTexture("_AlphaMask"));
    }

    [Fact]
    public void AnUnpackedSprite_SendsTheWholeTexture()
    {
        var maskSprite = ImageFixture.Sprite(8, 8);
        var mask = _image.Owner.AddComponent<WMask>();
        mask.AlphaMask = maskSprite;
        var m = mask.MaskMaterial!;

        Assert.Equal((Vector4.Zero, new Vector4(1, 1, 0, 0), new Vector4(1, 1, 0, 0)), (m.GetVector("_Min"), m.GetVector("_AlphaUV"), m.GetVector("_Max")));
        Assert.Same(maskSprite.Texture, m.GetTexture("_AlphaMask"));
        Assert.False(m.IsKeywordEnabled("MAIN_ALPHA_SPLIT") || m.IsKeywordEnabled("MASK_ALPHA_SPLIT"));
        Assert.Null(m.GetTexture("_AlphaTex"));
    }

    [Fact]
    public void APackedSplitSprite_SendsItsPlaceInTheAtlas_AndTheAlphaTextures()
    {
        var atlas = new Texture(200, 100);
        var alpha = new Texture(200, 100);
        var maskAlpha = new Texture(8, 8);
        // The rectangle is sent as fractions of the atlas: the corner is 50 / 200 and 25 / 100,
        // both 0.25, and the size is 100 / 200 and 50 / 100, both 0.5.
        _image.sprite = new Sprite(atlas, 50, 25, 100, 50, new Vector2(0.5f, 0.5f)) { Packed = true, AlphaTexture = alpha };
        var mask = _image.Owner.AddComponent<WMask>();
        mask.AlphaMask = new Sprite(new Texture(8, 8), 0, 0, 8, 8, Vector2.Zero) { AlphaTexture = maskAlpha };
        var m = mask.MaskMaterial!;

        Assert.Equal(new Vector4(0.25f, 0.25f, 0, 0), m.GetVector("_Min"));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0, 0), m.GetVector("_AlphaUV"));
        Assert.True(m.IsKeywordEnabled("MAIN_ALPHA_SPLIT") && m.IsKeywordEnabled("MASK_ALPHA_SPLIT"));
        Assert.Same(alpha, m.GetTexture("_AlphaTex"));
        // For a split mask sprite the separate alpha texture is sent, where an unsplit one sends
        // its main texture.
        Assert.Same(maskAlpha, m.GetTexture("_AlphaMask"));
    }

    [Fact]
    public void TheSameMaskAgainDoesNothing_AnotherOrANewSpriteReapplies_AnOverrideDoesNot()
    {
        var mask = _image.Owner.AddComponent<WMask>();
        var first = ImageFixture.Sprite(8, 8);
        mask.AlphaMask = first;
        // Building the image and setting the first mask have already enabled it, so later counts
        // are compared with this one.
        var applied = _image.Enables;

        mask.AlphaMask = first;
        Assert.Equal(applied, _image.Enables);
        mask.AlphaMask = ImageFixture.Sprite(4, 4);
        Assert.Equal(applied + 1, _image.Enables);
        _image.sprite = ImageFixture.Sprite(10, 10);
        Assert.Equal(applied + 2, _image.Enables);
        // An override changes what is drawn but leaves the sprite property alone, and the mask
        // follows the latter.
        _image.overrideSprite = ImageFixture.Sprite(12, 12);
        Assert.Equal(applied + 2, _image.Enables);
    }

    [Fact]
    public void Disabled_TheMaskStopsFollowingTheSprite_ButStaysOnTheImage()
    {
        var mask = _image.Owner.AddComponent<WMask>();
        mask.AlphaMask = ImageFixture.Sprite(8, 8);
        mask.Enabled = false;
        var applied = _image.Enables;

        _image.sprite = ImageFixture.Sprite(10, 10);

        Assert.Equal(applied, _image.Enables);
        Assert.Same(mask.MaskMaterial, _image.Material);
    }

    public sealed class CountingImage : WImage
    {
        public int Enables { get; private set; }

        /// <summary>
        /// The base call has to stay: without it the image would skip its own enabling and the mask
        /// would be tested on a half-enabled image.
        /// </summary>
        protected override void OnEnable()
        {
            Enables++;
            base.OnEnable();
        }
    }
}
