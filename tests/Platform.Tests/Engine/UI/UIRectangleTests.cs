/*
 * Checks the geometry of UI rectangles and the basics of canvases with numbers that can be worked
 * out by hand. The first class covers anchors, pivot, uniform scale and the mapping of screen
 * points with and without a camera; the second adds rotation, uneven scale, offsets and nested
 * canvases. Rectangles without a parent serve as the reference, since their anchored position is
 * their world position. Results are read straight after the setters, with no frame in between, so
 * layout values must be current on each read.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIRectangleTests : EngineTest
{
    /// <summary>
    /// The anchors span half of 200 by all of 100, and SizeDelta -20 leaves 80 x 100. The child's
    /// pivot sits at the parent's lower left, (-100, -50) from its centre, so in the world at 100 -
    /// 2 * 100 = -100 and 50 - 2 * 50 = -50. The top right corner is -100 + 2 * 80 = 60 and -50 + 2
    /// * 100 = 150. Going back, (-80 + 100) / 2 = 10.
    /// </summary>
    [Fact]
    public void Child_IsLaidOutInItsParent_ByAnchorsPivotAndScale()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root");
        var parent = root.AddComponent<UIRectangle>();
        parent.SizeDelta = new Vector2(200, 100);
        parent.AnchoredPosition = new Vector2(100, 50);
        parent.LocalScale = new Vector3(2, 2, 1);
        var childObject = new EngineObject("child");
        childObject.SetParent(root);
        var child = childObject.AddComponent<UIRectangle>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SizeDelta = new Vector2(-20, 0);
        child.Pivot = Vector2.Zero;

        Assert.Equal(new Vector2(80, 100), child.Size);
        Assert.Equal(new Vector2(-100, -50), child.LocalPosition);
        Assert.Equal(new Vector3(-100, -50, 0), child.WorldPosition);
        Assert.Equal(new Vector3(60, 150, 0), child.WorldCorners()[2]);
        Assert.Equal(new Vector2(10, 10), child.WorldToLocal(new Vector3(-80, -30, 0)));
    }

    [Fact]
    public void ScreenPointToLocalPoint_WithAndWithoutACamera()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("r").AddComponent<UIRectangle>();
        rect.AnchoredPosition = new Vector2(500, 1000);

        // Without a camera, screen and world coordinates are the same: 510 - 500 = 10 and 990 -
        // 1000 = -10.
        Assert.True(UIGeometry.ScreenPointToLocalPoint(rect, new Vector2(510, 990), null, out var local));
        Assert.Equal(new Vector2(10, -10), local);
        // SizeDelta is left at its default, which these two points show to reach about 50 to each
        // side of the centre.
        Assert.True(UIGeometry.Contains(rect, new Vector2(549, 1049), null));
        Assert.False(UIGeometry.Contains(rect, new Vector2(551, 1000), null));

        var camera = new EngineObject("cam").AddComponent<Camera>();
        // Half the view is 1200 high and 1200 * 0.45 = 540 wide, so the point (540, 1200) falls on
        // the world origin, and the local point is the rectangle's position negated.
        camera.OrthographicSize = 1200;
        camera.Aspect = 0.45f;
        Assert.True(UIGeometry.ScreenPointToLocalPoint(rect, new Vector2(540, 1200), camera, out var fromCamera));
        Assert.Equal(new Vector2(-500, -1000), fromCamera);
    }

    [Fact]
    public void Canvas_RefusesABadScaleFactor_AndGraphicsStartWhite()
    {
        using var world = CreateWorld();
        var obj = new EngineObject("c");
        var canvas = obj.AddComponent<UICanvas>();
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, canvas.RenderMode);
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.ScaleFactor = 0);
        Assert.Equal(RgbaColor.White, obj.AddComponent<UIImage>().Color);
    }
}

public class UIRectangleTransformTests : EngineTest
{
    [Fact]
    public void RotationAndNonUniformScale_TurnTheCornersAboutThePivot()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("r").AddComponent<UIRectangle>();
        rect.AnchoredPosition = new Vector2(100, 100);
        rect.SizeDelta = new Vector2(40, 20);
        rect.LocalScale = new Vector3(2, 1, 1);
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        var corners = rect.WorldCorners();

        // Bottom left (-20, -10) scaled to (-40, -10), turned a quarter left to (10, -40).
        AssertNear(new Vector3(110, 60, 0), corners[0]);
        // Top right (20, 10) is scaled to (40, 10), turned to (-10, 40) and moved to (90, 140).
        // Turning before scaling would give another corner.
        AssertNear(new Vector3(90, 140, 0), corners[2]);
        // Local corners leave out position, rotation and scale.
        Assert.Equal(new Vector3(-20, -10, 0), rect.LocalCorners()[0]);
        AssertNear(new Vector3(-20, -10, 0), rect.InverseTransformPoint(corners[0]));
        // The offset (5, 30) turned back is (30, -5), and halving X gives (15, -5), inside 20 by
        // 10. The swapped point below has offset (30, 5), which turns back to (5, -30) and falls
        // outside.
        Assert.True(UIGeometry.Contains(rect, new Vector2(105, 130), null));
        Assert.False(UIGeometry.Contains(rect, new Vector2(130, 105), null));
    }

    /// <summary>
    /// After a quarter turn about Y the plane runs along the line of sight and there is no single
    /// point to return. At 60 degrees the width looks halved, cos 60 = 0.5, so screen 25 is local
    /// 50. A zero scale cannot be undone, so it also yields false.
    /// </summary>
    [Fact]
    public void ARectangleSeenEdgeOn_OrScaledToNothing_HasNoLocalPoint()
    {
        using var world = CreateWorld();
        var rect = new EngineObject("r").AddComponent<UIRectangle>();
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(UIGeometry.ScreenPointToLocalPoint(rect, Vector2.Zero, null, out _));

        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        Assert.True(UIGeometry.ScreenPointToLocalPoint(rect, new Vector2(25, 0), null, out var tilted));
        Assert.Equal(50f, tilted.X, 3);

        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = new Vector3(0, 1, 1);
        Assert.False(UIGeometry.ScreenPointToLocalPoint(rect, Vector2.Zero, null, out _));
    }

    /// <summary>
    /// The offsets are measured from the stretched anchors: 200 - 10 - 30 = 160 and 100 - 5 - 15 =
    /// 80, and SizeDelta is OffsetMax minus OffsetMin. Writing one offset must leave the other
    /// alone, which the off-centre pivot puts to the test.
    /// </summary>
    [Fact]
    public void Offsets_ReadAndWriteTheCornersAgainstTheAnchors()
    {
        using var world = CreateWorld();
        var parent = new EngineObject("p").AddComponent<UIRectangle>();
        parent.SizeDelta = new Vector2(200, 100);
        var childObject = new EngineObject("c");
        childObject.SetParent(parent.Owner);
        var child = childObject.AddComponent<UIRectangle>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.Pivot = new Vector2(0.25f, 0.5f);

        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);

        Assert.Equal(new Vector2(160, 80), child.Size);
        Assert.Equal((new Vector2(10, 5), new Vector2(-30, -15)), (child.OffsetMin, child.OffsetMax));
        Assert.Equal(new Vector2(-40, -20), child.SizeDelta);
        // Sizing one axis must keep the other at 80.
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 50);
        Assert.Equal((50f, 80f), (child.GetSize(RectAxis.Horizontal), child.GetSize(RectAxis.Vertical)));
    }

    [Fact]
    public void Canvases_KnowTheirRoot_AndTheRootsSplitMaterial()
    {
        using var world = CreateWorld();
        var root = new EngineObject("root").AddComponent<UICanvas>();
        // An object without a canvas stands between the two, so the search for the root has to
        // pass over it.
        var middle = new EngineObject("middle");
        middle.SetParent(root.Owner);
        var inner = new EngineObject("inner");
        inner.SetParent(middle);
        var nested = inner.AddComponent<UICanvas>();

        Assert.True(root.IsRootCanvas);
        Assert.False(nested.IsRootCanvas);
        Assert.Same(root, nested.RootCanvas);
        Assert.Equal(new[] { root, nested }, UICanvas.AllCanvases);
        Assert.Same(UICanvas.GetAlphaSplitMaterial(), UICanvas.GetAlphaSplitMaterial());
        Assert.Equal(100f, root.ReferencePixelsPerUnit);
    }

    /// <summary>
    /// Rotation by quaternion leaves rounding errors, so corners are compared by distance and not
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"Expected {expected}, got {actual}");
}
