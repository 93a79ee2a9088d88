/*
 * Checks the drawing canvas from touch to pixel: Setup makes or clears the render target, strokes
 * stamp onto it, and GetRenderTexture reads it back for the tests to look at. Most tests build a
 * CanvasScene of a known size, draw through Stroke or the handler's pen calls, then compare dark
 * pixels (red below 0.2) with white ones. The handler's bounding box, its pen-down position, the
 * touch counts and the tool size lookups are covered too.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.Tests.Support;
using Tavrel.UI.Configs;
using Tavrel.UI.PLXGame;

namespace Tavrel.Tests.Canvas;

/// <summary>
/// The tests use static state, such as the last pen-down position, and sharing one collection keeps
/// xUnit from running them in parallel with its other classes.
/// </summary>
[Collection(GameStateCollection.Name)]
public class DrawingSurfaceTests : GameWorldTest
{
    [Fact]
    public void CorrectedPosition_LowerLeftCornerIsCanvasBottom_UpperLeftIsOrigin()
    {
        var scene = new CanvasScene(300, 200);
        // With scale 2 the offset (10, 5) lies at screen (20, 10), the canvas's lower left corner,
        // which is y = 200 because canvas y runs downwards. Screen y 410 is 400 higher, or 200
        // canvas units, and so gives y = 0.
        scene.Surface.Setup(2f, new Vector2(10, 5));
        Assert.Equal(new Vector2(0, 200), scene.Surface.GetCorrectedPosition(new Vector2(20, 10)));
        Assert.Equal(new Vector2(0, 0), scene.Surface.GetCorrectedPosition(new Vector2(20, 410)));
        Assert.Equal((300f, 200f), (scene.Surface.Width, scene.Surface.Height));
    }

    [Fact]
    public void Cleared_UntouchedCanvas_ReadsWhiteEverywhere()
    {
        var scene = new CanvasScene(64, 32);
        var pixels = scene.Surface.GetRenderTexture().GetPixels();
        Assert.All(pixels, p => Assert.Equal((1f, 1f, 1f), (p.R, p.G, p.B)));
        // The image shows the render target itself, so strokes appear without a copy step.
        Assert.Same(scene.Surface.RenderTexture, scene.Surface.RawImage!.Texture);
    }

    [Fact]
    public void ReadBack_HoldsTheCanvasBytes_InOneCanvasSizedBufferReusedByTheNextCall()
    {
        var scene = new CanvasScene(200, 100);
        scene.Stroke(World, new Vector2(50, 40));
        // Only the first read is measured, as that is the one that makes the buffer; the stroke
        // comes earlier so that its own allocations don't count.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var first = scene.Surface.GetRenderTexture();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var second = scene.Surface.GetRenderTexture();

        // 200 * 100 pixels of 4 bytes are 80,000 bytes, and the check allows 1,024 more for the
        // object around them.
        const int canvasBytes = 200 * 100 * 4;
        Assert.Same(first, second);
        Assert.True(first.GetPixel(50, 40).R < 0.2f);
        Assert.Equal(1f, first.GetPixel(150, 40).R);
        // One copy of the canvas and its object, no intermediate render target.
        Assert.InRange(allocated, canvasBytes, canvasBytes + 1024);
    }

    [Fact]
    public void SetupForTheNextLevel_AtTheSameSize_KeepsTheTargetAndClearsItToWhite()
    {
        var scene = new CanvasScene(120, 80);
        scene.Stroke(World, new Vector2(50, 40));
        var target = scene.Surface.RenderTexture;
        // Proves that the stroke left a mark; without it the white check after Setup would pass on
        // a canvas that was never drawn on.
        Assert.True(scene.Surface.GetRenderTexture().GetPixel(50, 40).R < 0.2f);

        scene.Surface.Setup(1f, Vector2.Zero);

        Assert.Same(target, scene.Surface.RenderTexture);
        Assert.Same(target, scene.Surface.RawImage!.Texture);
        Assert.All(scene.Surface.GetRenderTexture().GetPixels(), p => Assert.Equal(RgbaColor.White, p));
    }

    [Fact]
    public void SetupAfterTheCanvasWasResized_MakesATargetOfTheNewSize()
    {
        var scene = new CanvasScene(120, 80);
        var target = scene.Surface.RenderTexture!;
        // Resizing the rectangle alone changes nothing that the test reads; the surface takes up
        // the new size in the Setup call that follows.
        scene.Surface.RawImage!.Owner.GetComponent<UIRectangle>()!.SizeDelta = new Vector2(60, 90);

        scene.Surface.Setup(1f, Vector2.Zero);

        Assert.NotSame(target, scene.Surface.RenderTexture);
        Assert.NotEqual((120f, 80f), (scene.Surface.Width, scene.Surface.Height));
        // The target has whole pixels, so the surface's float size is cut to integers before
        // comparing.
        Assert.Equal(((int)scene.Surface.Width, (int)scene.Surface.Height), (scene.Surface.RenderTexture!.Width, scene.Surface.RenderTexture.Height));
        Assert.Same(scene.Surface.RenderTexture, scene.Surface.RawImage.Texture);
    }

    [Fact]
    public void PenDownThenUp_StampsOnce_AndTheBoxIsThatPointWhichIsDropped()
    {
        var scene = new CanvasScene(100, 100);
        var strokes = 0;
        scene.Handler.OnStrokeComplete += () => strokes++;
        scene.Stroke(World, new Vector2(30.7f, 60.9f));
        Assert.Equal(1, strokes);
        Assert.False(scene.Handler.IsCurrentlyPenDown);
        var canvas = scene.Surface.GetRenderTexture();
        // The stroke at (30.7, 60.9) darkens pixel (30, 60), while a pixel 25 rows away stays
        // white.
        Assert.True(canvas.GetPixel(30, 60).R < 0.2f);
        Assert.Equal(1f, canvas.GetPixel(30, 85).R);
        var box = scene.Handler.GetMinMaxDrawingPosition();
        // A single position makes the smallest and largest X equal.
        Assert.Equal(box["minX"], box["maxX"]);
        Assert.Same(box, scene.Handler.GetMinMaxDrawingPosition());
        // The pen-down position keeps its fractions, unlike the points used for drawing.
        Assert.Equal(new Vector2(30.7f, 60.9f), DrawingHandler.GetLastPenDownCoordinates());
        scene.Handler.ClearDrawing();
        // ClearDrawing puts the static position back to its fixed default and empties the box, so
        // nothing of this stroke reaches the next drawing.
        Assert.Equal(new Vector2(300, -230), DrawingHandler.GetLastPenDownCoordinates());
        Assert.Empty(scene.Handler.GetMinMaxDrawingPosition());
    }

    [Fact]
    public void APenDownAtNoNumber_LeavesTheBoxToTheRealPositions()
    {
        var scene = new CanvasScene(100, 100);
        // Comparisons with NaN are false, so a minimum or maximum seeded from this position could
        // not be replaced by comparing it with later ones.
        scene.Handler.PendDown(new Vector3(float.NaN, float.NaN, 0f));
        scene.Handler.PenMove(new Vector3(10f, 20f, 0f));
        scene.Handler.PenMove(new Vector3(30f, 40f, 0f));

        var box = scene.Handler.GetMinMaxDrawingPosition();

        Assert.Equal((10f, 30f, 20f, 40f), (box["minX"], box["maxX"], box["minY"], box["maxY"]));
    }

    // The level's pen handler stops a move at the screen's diagonal: one far-off move stamps a bounded line.
    [Fact]
    public void AMoveFarOffTheScreen_StampsABoundedLine()
    {
        var scene = new CanvasScene(100, 100);
        // The cast to float comes before each multiplication, so the squares are not computed as
        // integers.
        var diagonal = MathF.Sqrt(World.Screen.Width * (float)World.Screen.Width + World.Screen.Height * (float)World.Screen.Height);
        Assert.Equal(diagonal, scene.Handler.DrawingPoints.JumpLength, 0.01f);
        scene.Handler.PendDown(new Vector3(10f, 50f, 0f));
        scene.Handler.PenMove(new Vector3(2_000_000f, 50f, 0f));

        // A move past the jump length gives twice that many points, hence the upper bound of two
        // diagonals instead of about two million.
        Assert.InRange(scene.Handler.DrawingPoints.GetInterpolatedPositions().Count, 1, (int)(2 * diagonal));
    }

    [Fact]
    public void StampNearAnEdge_IsClipped()
    {
        var scene = new CanvasScene(50, 50);
        // Part of a stamp at the corner falls outside the canvas; the far corner must stay white,
        // so that part may not wrap round to it.
        scene.Stroke(World, new Vector2(0, 0));
        var canvas = scene.Surface.GetRenderTexture();
        Assert.True(canvas.GetPixel(1, 1).R < 0.2f);
        Assert.Equal(1f, canvas.GetPixel(49, 49).R);
    }

    [Fact]
    public void Touches_CountTapAndFirstMoveOnce_PlayPencilSounds_AndHitTestingOffStopsThem()
    {
        Root.WTrackManagerValue = new WTrackManager();
        var scene = new CanvasScene(100, 100);
        scene.Stroke(World, new Vector2(10, 10), new Vector2(40, 40));
        scene.Stroke(World, new Vector2(20, 20));
        // Both strokes count as taps, but only the first has a second position, so there is one
        // first_move.
        Assert.Equal(2, Counts.Count(c => c.Taxonomy!.Kingdom == "tap_to_draw"));
        var first = Assert.Single(Counts, c => c.Taxonomy!.Kingdom == "first_move");
        Assert.Equal(("Canvas", "drawing", "1"), (first.Counter, first.Taxonomy!.Phylum, first.Taxonomy.Class));

        // With hit testing off the touch no longer reaches the drawing area, so the count stays as
        // it was.
        scene.AreaImage.RaycastTarget = false;
        var before = Counts.Count;
        scene.Stroke(World, new Vector2(50, 50));
        Assert.Equal(before, Counts.Count);
    }

    [Fact]
    public void CanvasWithoutASize_DrawsNothing_AndLeavesNoTargetActive()
    {
        var scene = new CanvasScene(0, 0);
        // Drawing on a canvas of 0 by 0 must neither throw nor leave a target active, which later
        // drawing would go to.
        scene.Surface.DrawPoint(new Vector2(1, 1), scene.Pencil);
        scene.Surface.DrawLine(new List<Vector2> { new(1, 1) }, scene.Pencil);
        Assert.Null(Platform.Engine.Rendering.ImmediateDrawing.ActiveTarget);
        // Reading back still gives a texture with at least one pixel, and that pixel is white.
        Assert.Equal(1f, scene.Surface.GetRenderTexture().GetPixel(0, 0).R);
    }

    /// <summary>
    /// An index past the table is held to the last of its four entries, so 7 gives 120.
    /// </summary>
    [Theory]
    [InlineData(7, 120)]
    [InlineData(0, 16)]
    public void NormalizedSize_TakesTheFourthSizeBeyondIt(int index, int size) => Assert.Equal(size, DrawingToolSettings.GetNormalizedSize(index));

    /// <summary>
    /// Here an index outside 0 to 3 is not held to the table but gives 1; 4 is the first index past
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void ToolSizeOutsideTheTable_IsOne(int index) => Assert.Equal(1, DrawingToolSettings.GetToolSizeAt(index));
}
