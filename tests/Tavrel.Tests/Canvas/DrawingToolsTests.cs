/*
 * Checks the pen size tables, the pencil and the ways of copying a canvas. The size tests work on
 * static tables in DrawingToolSettings, which ComputeMinMaxPenSize overwrites in place. The pencil
 * tests follow colour and size from the handler to the tool, its material and the surface. The
 * last tests draw on a CanvasScene and read back full, cropped and scaled pixels.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.Tests.Support;
using Tavrel.UI.Components;
using Tavrel.UI.Configs;

namespace Tavrel.Tests.Canvas;

/// <summary>
/// The collection keeps these tests from running in parallel with others in it that use the same
/// static size tables.
/// </summary>
[Collection(GameStateCollection.Name)]
public class DrawingToolsTests : GameWorldTest
{
    [Theory]
    [InlineData(240f, 19f)]
    [InlineData(239f, 25f)]
    public void ComputeMinMaxPenSize_UsesTheTabletFactorFrom240(float screenWidth, float factor)
    {
        // Copies of the static tables, put back in the finally block even when an assertion fails;
        // other tests expect fixed sizes, such as 30 at index 1.
        var sizes = (float[])DrawingToolSettings.sizes.Clone();
        var tablet = (float[])DrawingToolSettings.sizesIpad.Clone();
        try
        {
            DrawingToolSettings.ComputeMinMaxPenSize(screenWidth);
            // For a width of 240 the smallest size is 1.5 and the largest 37.5, so an entry is
            // (1.5 + 36 * scale) * 19. One pixel narrower, the factor is 25.
            Assert.Equal(screenWidth * 0.00625f, DrawingToolSettings.minPenSize, 4);
            Assert.Equal(screenWidth * 0.15625f, DrawingToolSettings.maxPenSize, 4);
            for (var i = 0; i < 4; i++)
            {
                var expected = (DrawingToolSettings.minPenSize + (DrawingToolSettings.maxPenSize - DrawingToolSettings.minPenSize) * DrawingToolSettings.pensizesScales[i]) * factor;
                Assert.Equal(expected, DrawingToolSettings.sizes[i], 3);
                // Both tables receive the same values, whichever factor applied.
                Assert.Equal(expected, DrawingToolSettings.sizesIpad[i], 3);
            }
        }
        finally
        {
            // The values are copied back into the existing arrays, so code that holds a reference
            // to them sees the old sizes again.
            sizes.CopyTo(DrawingToolSettings.sizes, 0);
            tablet.CopyTo(DrawingToolSettings.sizesIpad, 0);
        }
    }

    [Fact]
    public void SizeTable_OtherOperations()
    {
        Assert.Equal(4, DrawingToolSettings.GetNumberOfToolSizes());
        Assert.Equal(30, DrawingToolSettings.GetToolSizeAt(1));
        // The numbers fit size * 1000 / 4096: 409.6 becomes 100.
        Assert.Equal(100f, DrawingToolSettings.ScaleSizeToScreen(409.6f, 1000f), 3);
    }

    [Fact]
    public void Pencil_IsRedWhenMade_BlackSixteenAfterInit_AndTintsItsMaterial()
    {
        var pencil = new EngineObject("Pencil").AddComponent<PencilTool>();
        Assert.Equal((DrawingToolID.Pencil, new RgbaColor(1, 0, 0, 1)), (pencil.ID, pencil.Color));
        // Before Init the pencil is red; Init is what gives it the size and the black that drawing
        // expects.
        pencil.Init();
        Assert.Equal((16f, RgbaColor.Black), (pencil.Size, pencil.Color));
        pencil.Color = new RgbaColor(0, 0, 1, 1);
        // Setting the colour passes it on to the material, while the shared default stays black.
        Assert.Equal(new RgbaColor(0, 0, 1, 1), pencil.Material!.GetColor("_Color"));
        Assert.Equal(RgbaColor.Black, PencilTool.DefaultColor);
    }

    [Fact]
    public void DrawLineV2_SmoothsBeforeStamping_AndHandlerSetsToolColourAndSize()
    {
        var scene = new CanvasScene(100, 100);
        scene.Handler.UpdateToolColor(scene.Pencil, RgbaColor.Black);
        scene.Handler.UpdateToolSize(scene.Pencil, 4.9f);
        // The tool keeps the fraction, but the surface holds a whole number, so 4.9 is cut to 4
        // and not rounded to 5.
        Assert.Equal((4.9f, 4), (scene.Pencil.Size, scene.Surface.PencilToolSize));

        scene.Surface.DrawLine(new List<Vector2> { new(10, 50) }, scene.Pencil);
        var target = scene.Surface.RenderTexture!;
        // DrawLineV2 is called without the surface here, so the test sets the target and a pixel
        // matrix with y running downwards itself, and undoes both before reading back.
        ImmediateDrawing.ActiveTarget = target;
        ImmediateDrawing.PushMatrix();
        ImmediateDrawing.LoadPixelMatrix(0, 100, 100, 0);
        // The smoothed line stops short of its last point: the last half segment is never drawn.
        scene.Pencil.DrawLineV2(new List<Vector2> { new(20, 50), new(60, 50), new(90, 50) });
        ImmediateDrawing.PopMatrix();
        ImmediateDrawing.ActiveTarget = null;

        var canvas = scene.Surface.GetRenderTexture();
        Assert.True(canvas.GetPixel(10, 49).R < 0.5f);
        Assert.True(canvas.GetPixel(50, 49).R < 0.5f);
        // Smoothing ends at the midpoint of the last segment, (60 + 90) / 2 = 75, so x = 88 stays
        // white while x = 50 is covered.
        Assert.Equal(1f, canvas.GetPixel(88, 49).R);
    }

    [Fact]
    public void Surface_CopiesScalesAndCropsTheCanvas()
    {
        var scene = new CanvasScene(200, 100);
        scene.Surface.Setup(1f, Vector2.Zero);
        // The point (200, 100) in a 400 by 400 area maps to 200 * 200 / 400 = 100 and 100 * 100 /
        // 400 = 25 on the 200 by 100 canvas.
        Assert.Equal(new Vector2(100, 25), scene.Surface.ScalePointToActualSize(new Vector2(400, 400), new Vector2(200, 100)));
        scene.Surface.SetPencilToolSize(10);
        scene.Surface.DrawPoint(new Vector2(50, 50), scene.Pencil);

        var copy = scene.Surface.GetCurrentRenderTextureCopy();
        Assert.NotSame(scene.Surface.RenderTexture, copy);
        Assert.Equal((200, 100), (copy.Width, copy.Height));
        Assert.True(copy.GetPixel(50, 49).R < 0.5f);

        // Box in screen pixels 40..60, margin of the pencil size (10) on every side.
        var crop = scene.Surface.GetRenderTexture(40, 60, 40, 60)!;
        // The box is 20 wide and gains 10 on either side, making 40. The crop starts at 30, so the
        // stamp at 50 is found at 20.
        Assert.Equal((40, 40), (crop.Width, crop.Height));
        Assert.True(crop.GetPixel(20, 20).R < 0.5f);

        var scaled = scene.Surface.GetPixels(20, 10);
        // Scaling to 20 by 10 gives 200 pixels, whatever the canvas size.
        Assert.Equal(200, scaled.Length);
        Assert.Contains(World.Log.Entries, e => e.Text == "width, height = 20 10");
        scene.Surface.TempSetImage(copy);
        Assert.Same(copy, scene.Surface.RawImage!.Texture);
        Assert.Contains(World.Log.Entries, e => e.Text == "render in set");
    }
}
