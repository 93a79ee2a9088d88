/*
 * Exercises the properties of WImage rather than its mesh: change events and dirty flags, fill
 * settings, loading from scene data, layout sizes and the choice of material. A test builds an
 * image with the ImageFixture helpers, changes properties and reads the results back from the
 * image, its rectangle or its canvas renderer. Where clean flags matter, Rebuild runs first to
 * clear them, so that what is seen afterwards comes from the change under test.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;
using static Wevra.Tests.UI.Graphics.ImageFixture;

namespace Wevra.Tests.UI.Graphics;

public class WImagePropertyTests : EngineTest
{
    [Fact]
    public void Sprite_SameValueChangesNothing_ANewOneMarksAllDirtyThenRaisesOnce()
    {
        var first = Sprite();
        var image = Image(new Vector2(100, 100), first);
        image.Rebuild();
        // The mark count is cumulative, so the handler below subtracts this baseline to report
        // just the marks made by the assignment.
        var marks = UILayout.MarkCount(image.RectTransform!);
        var heard = new List<string>();
        // The flags are read inside the handler, so the expected text proves that vertices,
        // material and layout were marked before the event was raised.
        image.OnSpriteChanged += () => heard.Add($"sprite {image.IsVerticesDirty} {image.IsMaterialDirty} {UILayout.MarkCount(image.RectTransform!) - marks}");
        image.OnOverrideSpriteChanged += () => heard.Add("override");

        image.sprite = first;
        Assert.Empty(heard);
        Assert.False(image.IsVerticesDirty || image.IsMaterialDirty);

        image.sprite = Sprite();
        Assert.Equal(new[] { "sprite True True 1" }, heard);
    }

    [Fact]
    public void OverrideSprite_ReadsTheSpriteUntilSet_AndIsWhatIsDrawn()
    {
        var own = Sprite();
        var image = Image(new Vector2(100, 100), own);
        var heard = 0;
        image.OnOverrideSpriteChanged += () => heard++;
        Assert.Same(own, image.overrideSprite);

        var other = Sprite(50, 50);
        image.overrideSprite = other;
        image.overrideSprite = other;
        Assert.Equal(1, heard);
        Assert.Same(other, image.activeSprite);
        Assert.Same(other.Texture, image.MainTexture);

        image.overrideSprite = null;
        Assert.Same(own, image.activeSprite);
    }

    [Fact]
    public void FillSettings_MethodResetsTheOrigin_AmountIsClamped_ShapeMarksVerticesOnly()
    {
        var image = Image(new Vector2(100, 100), Sprite());
        image.Rebuild();
        image.fillOrigin = 3;
        Assert.True(image.IsVerticesDirty);
        Assert.False(image.IsMaterialDirty);

        // The origin is still 3 from above, so reading 0 shows that a change of method discards
        // it.
        image.fillMethod = WImage.FillMethod.Radial90;
        Assert.Equal(0, image.fillOrigin);
        image.fillAmount = 1.7f;
        Assert.Equal(1f, image.fillAmount);
        image.fillAmount = -2f;
        Assert.Equal(0f, image.fillAmount);

        // Clears the flags again, so that the hit-test threshold and the skin reference can be
        // shown to leave the vertices alone.
        image.Rebuild();
        image.alphaHitTestMinimumThreshold = 0.5f;
        image.skinRef = "skin";
        Assert.False(image.IsVerticesDirty);
#pragma warning disable CS0618
        Assert.Equal(0.5f, image.eventAlphaThreshold);
        // The obsolete property is the complement of the threshold: writing 0.75 stores 1 - 0.75 =
        // 0.25. The 0.5 read above is its own complement, so this assignment is the one that shows
        // the inversion.
        image.eventAlphaThreshold = 0.75f;
#pragma warning restore CS0618
        Assert.Equal(0.25f, image.alphaHitTestMinimumThreshold, 5);
    }

    /// <summary>
    /// The range of valid origins depends on the method: 2 is too high for Horizontal, while 3 is
    /// kept for Radial90. A value out of range becomes 0, not the nearest valid one.
    /// </summary>
    [Theory]
    [InlineData(WImage.FillMethod.Horizontal, 2, 0)]
    [InlineData(WImage.FillMethod.Vertical, 1, 1)]
    [InlineData(WImage.FillMethod.Radial90, 3, 3)]
    [InlineData(WImage.FillMethod.Radial360, 4, 0)]
    [InlineData(WImage.FillMethod.Radial180, -1, 0)]
    public void AfterLoad_TheOldSpriteFieldLoads_AndABadOriginBecomesZero(WImage.FillMethod method, int origin, int repaired)
    {
        var image = Image(new Vector2(10, 10));
        var sprite = Sprite();

        SceneData.Load(image, new Dictionary<string, object?>
        {
            ["m_Frame"] = sprite,
            ["m_FillMethod"] = method,
            ["m_FillOrigin"] = origin,
            ["m_FillAmount"] = 3f,
        });

        Assert.Same(sprite, image.sprite);
        Assert.Equal(repaired, image.fillOrigin);
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void SceneData_RefusesAnUnknownFieldOrAWrongType_AndSetsNothing()
    {
        var image = Image(new Vector2(10, 10));

        // A valid origin travels with the unknown key, so an origin of 0 at the end shows that a
        // refused load is not applied part way.
        Assert.Throws<EngineException>(() => SceneData.Load(image, new Dictionary<string, object?> { ["m_FillOrigin"] = 2, ["m_Nope"] = 1 }));
        Assert.Throws<EngineException>(() => SceneData.Load(image, new Dictionary<string, object?> { ["m_FillOrigin"] = "two" }));
        Assert.Equal(0, image.fillOrigin);
    }

    [Fact]
    public void LayoutAnswers_PixelsPerUnit_AndNativeSize()
    {
        var image = Image(new Vector2(10, 10));
        Assert.Equal((0f, 0f, -1f, -1f, 0, 0f, 0f), (image.preferredWidth, image.preferredHeight, image.flexibleWidth, image.flexibleHeight, image.layoutPriority, image.minWidth, image.minHeight));
        Assert.Equal(1f, image.pixelsPerUnit);
        image.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), image.RectTransform!.SizeDelta);

        var texture = new Texture(64, 32);
        // The sprite's 200 pixels per unit over the canvas's 50 give 4, so the 64 x 32 sprite
        // prefers 64 / 4 = 16 by 32 / 4 = 8.
        image.sprite = new Sprite(texture, 0, 0, 64, 32, Vector2.Zero) { Border = new Vector4(4, 2, 6, 8), PixelsPerUnit = 200 };
        image.Canvas!.ReferencePixelsPerUnit = 50;
        Assert.Equal(4f, image.pixelsPerUnit);
        Assert.Equal((16f, 8f), (image.preferredWidth, image.preferredHeight));
        // A sliced image prefers the size of its borders alone: (4 + 6) / 4 = 2.5 wide and (2 + 8)
        // / 4 = 2.5 high.
        image.type = WImage.Type.Sliced;
        Assert.Equal((2.5f, 2.5f), (image.preferredWidth, image.preferredHeight));
        Assert.True(image.hasBorder);

        image.RectTransform.AnchorMin = new Vector2(0.2f, 0.3f);
        // SizeDelta is a size in itself only when the anchors coincide, so the maximum anchor is
        // moved onto the minimum. The size is the full 16 x 8 even though the type is still
        // Sliced.
        image.SetNativeSize();
        Assert.Equal((new Vector2(0.2f, 0.3f), new Vector2(16, 8)), (image.RectTransform.AnchorMax, image.RectTransform.SizeDelta));
    }

    [Fact]
    public void Material_AlphaSplitSpriteUsesTheSharedMaterial_AndFeedsItsAlphaTexture()
    {
        var image = Image(new Vector2(10, 10));
        Assert.Same(UIGraphic.DefaultGraphicMaterial, image.Material);
        Assert.Same(Texture.WhiteTexture, image.MainTexture);

        var alpha = new Texture(8, 8);
        image.sprite = new Sprite(new Texture(8, 8), 0, 0, 8, 8, Vector2.Zero) { AlphaTexture = alpha };
        Assert.Same(WImage.defaultETC1GraphicMaterial, image.Material);
        Assert.Same(UICanvas.GetAlphaSplitMaterial(), image.Material);
        image.Rebuild();
        Assert.Same(alpha, image.CanvasRenderer.AlphaTexture);
        Assert.Same(image.Material, image.CanvasRenderer.Material);

        var own = new Material(new Shader("Mine"));
        // A material assigned by hand wins over the alpha-split one, although the sprite still has
        // an alpha texture.
        image.Material = own;
        Assert.Same(own, image.Material);

        image.sprite = null;
        image.Rebuild();
        Assert.Null(image.CanvasRenderer.AlphaTexture);
    }
}
