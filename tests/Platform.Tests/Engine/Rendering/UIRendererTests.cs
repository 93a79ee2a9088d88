/*
 * Renders small scenes and reads pixels back to check where and how graphics appear: placing,
 * order, fading, sprites, raw images and text. A test creates a world, builds a canvas and its
 * children with Canvas, Rect and Fill, makes a renderer of the canvas's size and calls Render
 * before it looks at Frame. Scene coordinates start at the bottom left while frame rows start at
 * the top, so a height y is looked up at row height minus y. Two tests compare whole frames
 * instead, one with a fresh renderer's and one with a stored picture.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Tests.Engine.Rendering;

public class UIRendererTests : EngineTest
{
    private static readonly RgbaColor Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Full green is what Skia names Lime; its SKColors.Green is a darker shade, so the checks
    /// compare with Lime.
    /// </summary>
    private static readonly RgbaColor Green = new(0f, 1f, 0f, 1f);
    private static readonly RgbaColor Blue = new(0f, 0f, 1f, 1f);

    [Fact]
    public void Render_PlacesGraphicsAtTheirWorldCorners_WithScreenRowsFromTheTop()
    {
        CreateWorld();
        var canvas = Canvas(100, 50);
        Fill(canvas, 10, 10, 20, 10, Red); // x 10..30, y 10..20 from the bottom
        using var renderer = new UIRenderer(100, 50);

        renderer.Render();

        // Height 15 from the bottom is row 35. Row 15, checked next, would be red if the picture
        // were upside down; the last two points lie just left and right of the fill.
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(20, 50 - 15));
        Assert.Equal(SKColors.Black, renderer.Frame.GetPixel(20, 15));
        Assert.Equal(SKColors.Black, renderer.Frame.GetPixel(5, 50 - 15));
        Assert.Equal(SKColors.Black, renderer.Frame.GetPixel(35, 50 - 15));
    }

    [Fact]
    public void Render_DrawsChildrenOverParents_AndLeavesOutInactiveObjectsAndDisabledGraphics()
    {
        CreateWorld();
        var canvas = Canvas(40, 40);
        var back = Fill(canvas, 0, 0, 40, 40, Red);
        // Covers the top left quarter of its parent, which is rows 0 to 20 of the frame.
        Fill(back.Owner, 0, 20, 20, 20, Green);
        // Neither blue fill may show. This one would cover the point (25, 35) and the disabled one
        // (35, 15), so red at those points proves that both were left out.
        Fill(canvas, 20, 0, 10, 10, Blue).Owner.SetActive(false);
        Fill(canvas, 30, 20, 10, 10, Blue).Enabled = false;
        using var renderer = new UIRenderer(40, 40);

        renderer.Render();

        Assert.Equal(SKColors.Lime, renderer.Frame.GetPixel(10, 10));
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(25, 35));
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(35, 15));
    }

    /// <summary>
    /// White over black makes the red channel 255 times the final alpha: 0.5 times 0.5 gives about
    /// 64. In the third case the inner 0.25 stands alone and also gives 64, where multiplying by
    /// the outer group would give about 32.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, false, 128)]
    [InlineData(0.5f, 0.5f, false, 64)]
    [InlineData(0.5f, 0.25f, true, 64)]
    [InlineData(0f, 1f, false, 0)]
    public void Render_MultipliesCanvasGroupAlphas_UnlessAGroupIgnoresItsParents(float outer, float inner, bool ignoreParents, byte expected)
    {
        CreateWorld();
        var canvas = Canvas(20, 20);
        var holder = Rect(canvas, 0, 0, 20, 20);
        holder.Owner.AddComponent<UICanvasGroup>().Alpha = outer;
        var image = Fill(holder.Owner, 0, 0, 20, 20, RgbaColor.White);
        var group = image.Owner.AddComponent<UICanvasGroup>();
        group.Alpha = inner;
        group.IgnoreParentGroups = ignoreParents;
        using var renderer = new UIRenderer(20, 20);

        renderer.Render();

        var pixel = renderer.Frame.GetPixel(10, 10);
        // One step either way allows for rounding. The bounds are worked out as int, so an
        // expected 0 gives -1 and does not wrap round.
        Assert.InRange(pixel.Red, expected - 1, expected + 1);
    }

    [Fact]
    public void Render_ShowsASpriteRightWayUp_AndMakesItsScaledPictureAgainOnlyWhenTheTextureIsApplied()
    {
        CreateWorld();
        var texture = new Texture(2, 2);
        texture.SetPixel(0, 0, Red);   // bottom left
        texture.SetPixel(0, 1, Green); // top left
        texture.SetPixel(1, 1, Blue);  // top right
        texture.SetPixel(1, 0, RgbaColor.White);
        var canvas = Canvas(20, 20);
        var image = Rect(canvas, 0, 0, 20, 20).Owner.AddComponent<UIImage>();
        image.Sprite = Sprite.Whole(texture);
        using var renderer = new UIRenderer(20, 20);

        renderer.Render();
        // The points lie close to the corners, since enlarging 2 by 2 texels to 20 by 20 pixels
        // can blend colours further in.
        Assert.Equal(SKColors.Lime, renderer.Frame.GetPixel(1, 1));
        Assert.Equal(SKColors.Blue, renderer.Frame.GetPixel(18, 1));
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(1, 18));
        Assert.Equal(1, renderer.CachedSprites);

        // Without Apply the change must not show: the top left stays green.
        texture.SetPixel(0, 1, Blue);
        renderer.Render();
        Assert.Equal(SKColors.Lime, renderer.Frame.GetPixel(1, 1));

        texture.Apply();
        renderer.Render();
        Assert.Equal(SKColors.Blue, renderer.Frame.GetPixel(1, 1));
        // Still one entry, so the new picture took the place of the old one instead of being kept
        // beside it.
        Assert.Equal(1, renderer.CachedSprites);
    }

    [Fact]
    public void Render_ShowsARawImagesPixelsAsTheyAre_TintedByItsColourAndTurnedWithItsRectangle()
    {
        CreateWorld();
        var texture = new Texture(4, 4);
        texture.SetPixels(Enumerable.Repeat(RgbaColor.White, 16).ToArray());
        // Each texel covers 10 by 10 pixels, so the red one fills x 0 to 10 and rows 30 to 40,
        // around the point (2, 37).
        texture.SetPixel(0, 0, Red);
        var canvas = Canvas(40, 40);
        var rect = Rect(canvas, 0, 0, 40, 40);
        var raw = rect.Owner.AddComponent<UIRawImage>();
        raw.Texture = texture;
        // The tint multiplies each channel: white becomes yellow, while red has no blue to lose
        // and stays red.
        raw.Color = new RgbaColor(1f, 1f, 0f, 1f);
        using var renderer = new UIRenderer(40, 40);

        renderer.Render();
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(2, 37));
        Assert.Equal(SKColors.Yellow, renderer.Frame.GetPixel(30, 10));

        // A quarter turn about the centre brings the red corner from the bottom left to the bottom right.
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        renderer.Render();
        Assert.Equal(SKColors.Red, renderer.Frame.GetPixel(37, 37));
        Assert.Equal(SKColors.Yellow, renderer.Frame.GetPixel(2, 37));
    }

    [Theory]
    [InlineData(48, 40, 72, 60)] // shown larger
    [InlineData(60, 60, 40, 40)] // shown smaller
    [InlineData(30, 30, 30, 30)] // as it is
    public void Render_OfARawImageWhosePixelsChange_ShowsWhatAFreshRendererShows(int textureWidth, int textureHeight, int width, int height)
    {
        CreateWorld();
        // Seeded from the width, so a case gets the same pixels in every run. Random alphas let
        // the blue behind show through, so drawing over old pixels without clearing them first
        // would give a different result.
        var random = new Random(textureWidth);
        var texture = new Texture(textureWidth, textureHeight);
        texture.SetPixels(Enumerable.Range(0, textureWidth * textureHeight)
            .Select(_ => new RgbaColor(random.NextSingle(), random.NextSingle(), random.NextSingle(), random.NextSingle())).ToArray());
        // Leaves a border of 10 around the image, so the frame also shows whether anything is
        // drawn past its edges.
        var canvas = Canvas(width + 20, height + 20);
        Fill(canvas, 0, 0, width + 20, height + 20, Blue);
        Rect(canvas, 10, 10, width, height).Owner.AddComponent<UIRawImage>().Texture = texture;
        using var renderer = new UIRenderer(width + 20, height + 20);
        renderer.Render();

        // A stroke's worth of change, then one at the texture's edge, then none.
        foreach (var (x, y, w, h) in new[] { (7, 9, 5, 3), (textureWidth - 2, 0, 2, 2), (0, 0, 0, 0) })
        {
            // The block's origin is its bottom left texel, and a block of 0 by 0 takes an empty
            // array and must leave the picture right. No Apply is called, because a raw image has
            // to show the change without it.
            texture.SetPixels(x, y, w, h, Enumerable.Repeat(new RgbaColor(1f, 0.5f, 0f, 0.5f), w * h).ToArray());
            renderer.Render();
            using var fresh = new UIRenderer(width + 20, height + 20);
            fresh.Render();
            // Comparing every byte also catches faults at the rim of the changed block, where
            // scaling mixes neighbouring texels.
            Assert.Equal(fresh.Frame.Bytes, renderer.Frame.Bytes);
        }

        // Half-transparent orange over blue, shown pixel for pixel where nothing scales it.
        if (width == textureWidth)
        {
            // Reads texel (8, 10), inside the first block, which spans x 7 to 12 and y 9 to 12.
            // The border adds 10, and counting rows from the top turns y 10 of 30 into 19, so the
            // point is (18, 29). Half of orange (255, 128, 0) plus half of blue gives about (128,
            // 64, 127).
            var pixel = renderer.Frame.GetPixel(10 + 8, 10 + textureHeight - 1 - 10);
            Assert.Equal((128, 64, 127), (pixel.Red, pixel.Green, pixel.Blue));
        }
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void Render_WritesTextInItsRectangle_WhereItsAnchorPutsIt(TextAnchor anchor, int column, int row)
    {
        CreateWorld();
        var canvas = Canvas(300, 300);
        var text = Rect(canvas, 0, 0, 300, 300).Owner.AddComponent<UIText>();
        // The tags must act as markup: drawn as letters, they would spread ink beyond one third of
        // the width.
        text.Text = "<b>W</b>";
        // Small enough for a single W to fit in a cell of 100 by 100 pixels.
        text.FontSize = 60;
        text.Alignment = anchor;
        using var renderer = new UIRenderer(300, 300);

        renderer.Render();

        // Ink only in the third of the rectangle the anchor names.
        var inked = new bool[3, 3];
        // Marks a cell of the three by three grid, column first and rows from the top, once one
        // bright pixel falls in it: (250, 40) marks [2, 0].
        for (var y = 0; y < 300; y++)
        {
            for (var x = 0; x < 300; x++)
            {
                if (renderer.Frame.GetPixel(x, y).Red > 128)
                {
                    inked[x / 100, y / 100] = true;
                }
            }
        }

        for (var c = 0; c < 3; c++)
        {
            for (var r = 0; r < 3; r++)
            {
                // Checks all nine cells, so ink in a wrong cell fails the test just as missing ink
                // does.
                Assert.Equal(c == column && r == row, inked[c, r]);
            }
        }
    }

    [Fact]
    public void Render_OfASmallScreen_MatchesItsStoredPicture()
    {
        CreateWorld();
        var canvas = Canvas(160, 240);
        Fill(canvas, 0, 0, 160, 240, new RgbaColor(0.1f, 0.2f, 0.4f, 1f));
        var panel = Fill(canvas, 20, 60, 120, 120, new RgbaColor(1f, 0.8f, 0.2f, 0.75f));
        // Placed from the panel's corner, not the canvas's: (0, 70) in a panel at (20, 60) is (20,
        // 130) on the canvas.
        var title = Rect(panel.Owner, 0, 70, 120, 40).Owner.AddComponent<UIText>();
        title.Text = "Draw a cat";
        title.FontSize = 16;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new RgbaColor(0.1f, 0.1f, 0.1f, 1f);
        var faded = Fill(canvas, 40, 20, 80, 30, Green);
        faded.Owner.AddComponent<UICanvasGroup>().Alpha = 0.4f;
        using var renderer = new UIRenderer(160, 240);

        renderer.Render();

        // The scene mixes a see-through panel, nested text and a faded group, so a change in how
        // any of them is drawn can show up here. A wanted change in looks needs a new stored
        // picture.
        StoredPicture.AssertMatches(renderer.Frame, Path.Combine("Engine", "Rendering", "Pictures", "small-screen.png"));
    }

    [Fact]
    public void Constructor_RefusesAFrameWithoutPixels()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new UIRenderer(0, 10));
    }

    private static EngineObject Canvas(int width, int height)
    {
        var obj = new EngineObject("Canvas");
        obj.AddComponent<UICanvas>();
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new Vector2(width, height);
        // Half the size puts the canvas's bottom left at the origin, so its units match the
        // frame's pixels.
        rect.AnchoredPosition = new Vector2(width / 2f, height / 2f);
        return obj;
    }

    // A rectangle whose bottom left sits at (x, y) from the parent's bottom left.
    private static UIRectangle Rect(EngineObject parent, float x, float y, float width, float height)
    {
        var obj = new EngineObject("Rect");
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        // With both anchors on the parent's bottom left, the position counts from there and the
        // size is taken as given.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        // The position is that of the centre: x 10 with width 20 gives 20.
        rect.AnchoredPosition = new Vector2(x + width / 2f, y + height / 2f);
        return rect;
    }

    /// <summary>
    /// Gives back the image, not its object, so that a test can disable the graphic alone or reach
    /// the object through Owner.
    /// </summary>
    private static UIImage Fill(EngineObject parent, float x, float y, float width, float height, RgbaColor color)
    {
        var image = Rect(parent, x, y, width, height).Owner.AddComponent<UIImage>();
        image.Color = color;
        return image;
    }
}
