/*
 * Checks the rectangle extensions: edge alignment, world rectangles, anchors, sizes and canvas
 * lookup. Each test builds its own small hierarchy through UiObjects and compares results with
 * numbers that follow from the positions and sizes passed in. AlignEdges returns a world offset
 * and moves nothing, so the tests that need movement set the position themselves. The Edge helper
 * reads corners directly, which gives the alignment theory a check that doesn't depend on
 * AlignEdges.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Core;

public class WRectTransformExtensionsTests : EngineTest
{
    [Fact]
    public void AlignEdges_Left_GivesTheHorizontalDistance()
    {
        var canvas = UiObjects.Canvas();
        var rt = UiObjects.Rect(canvas, new Vector2(10, 50), new Vector2(30, 30));
        var other = UiObjects.Rect(canvas, new Vector2(4, 0), new Vector2(200, 200));

        // The offset is the other edge minus the own edge. Left gives 4 - 10 = -6, and Right gives
        // (4 + 200) - (10 + 30) = 164.
        Assert.Equal(new Vector3(-6, 0, 0), rt.AlignEdges(other, RectEdge.Left));
        Assert.Equal(new Vector3(164, 0, 0), rt.AlignEdges(other, RectEdge.Right));
    }

    [Fact]
    public void AlignEdges_TheDialogSlide_BelowTheParentThenToItsTop()
    {
        var canvas = UiObjects.Canvas(1000, 500);
        var parent = canvas.Owner.GetComponent<UIRectangle>()!;
        var dialog = UiObjects.Rect(canvas, new Vector2(0, 200), new Vector2(400, 100));
        // The dialog's top is at 200 + 100 = 300 and the parent's bottom at 0, so it must go down
        // by 300 to sit just below the parent.
        Assert.Equal(new Vector3(0, -300, 0), dialog.AlignEdges(parent, RectEdge.Top, RectEdge.Bottom));

        // From here the dialog's top is at 0. With one edge given, both rectangles use it, so
        // reaching the parent's top at 500 takes 500.
        dialog.AnchoredPosition = new Vector2(0, -100);
        Assert.Equal(new Vector3(0, 500, 0), dialog.AlignEdges(parent, RectEdge.Top));
    }

    [Fact]
    public void AlignEdges_AnEdgeOutsideTheFour_CountsAsNothingOrZero()
    {
        var canvas = UiObjects.Canvas();
        var rt = UiObjects.Rect(canvas, new Vector2(10, 20), new Vector2(30, 30));
        var other = UiObjects.Rect(canvas, new Vector2(100, 100), new Vector2(50, 50));

        // An unknown own edge gives no offset at all. An unknown target edge instead counts as
        // coordinate 0, so the left edge at 10 yields 0 - 10 = -10.
        Assert.Equal(Vector3.Zero, rt.AlignEdges(other, (RectEdge)7, RectEdge.Left));
        Assert.Equal(Vector3.Zero, rt.AlignEdges(other, (RectEdge)(-1)));
        Assert.Equal(new Vector3(-10, 0, 0), rt.AlignEdges(other, RectEdge.Left, (RectEdge)4));
        // Top of rt is at world y 50, so its world-rect minimum y is -50.
        Assert.Equal(new Vector3(0, -50, 0), rt.AlignEdges(other, RectEdge.Top, (RectEdge)4));
    }

    public static TheoryData<RectEdge, RectEdge> EdgePairs => new()
    {
        { RectEdge.Left, RectEdge.Left },
        { RectEdge.Right, RectEdge.Right },
        { RectEdge.Top, RectEdge.Top },
        { RectEdge.Bottom, RectEdge.Bottom },
        { RectEdge.Top, RectEdge.Bottom },
        { RectEdge.Bottom, RectEdge.Top },
        { RectEdge.Left, RectEdge.Right },
        { RectEdge.Right, RectEdge.Left },
    };

    [Theory]
    [MemberData(nameof(EdgePairs))]
    public void AlignEdges_MovedByTheOffset_PutsTheEdgeOnTheOther_UnderAScaledRotatedParent(RectEdge mine, RectEdge theirs)
    {
        var canvas = UiObjects.Canvas();
        var parent = UiObjects.Rect(canvas, new Vector2(300, 200), new Vector2(400, 300), "parent");
        parent.LocalScale = new Vector3(2f, 0.5f, 1f);
        var holder = UiObjects.Rect(parent.Owner, new Vector2(50, 40), new Vector2(100, 100), "holder");
        // The half turn puts the dialog's own left side on the right in world space, and the
        // uneven parent scale makes world and local distances differ, so an offset computed in
        // local units would fail here.
        holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var rt = UiObjects.Rect(holder.Owner, new Vector2(10, 20), new Vector2(60, 30), "dialog");

        var offset = rt.AlignEdges(parent, mine, theirs);
        Assert.Equal(0f, offset.Z);
        // The own edge picks the axis: left and right move only x, top and bottom only y, even
        // when the target edge belongs to the same axis on the opposite side.
        Assert.Equal(0f, mine is RectEdge.Left or RectEdge.Right ? offset.Y : offset.X);

        // Move the dialog by the world offset through its parent's inverse transform.
        var localStart = holder.InverseTransformPoint(rt.WorldPosition);
        // Subtracting two converted points cancels the translation and leaves only rotation and
        // scale. A world offset of 10 in x becomes -5 here, because of the half turn and the scale
        // of 2.
        var localEnd = holder.InverseTransformPoint(rt.WorldPosition + offset);
        rt.AnchoredPosition += new Vector2(localEnd.X - localStart.X, localEnd.Y - localStart.Y);

        Assert.Equal(Edge(parent, theirs), Edge(rt, mine), 3);
    }

    [Fact]
    public void GetWorldRect_OfARotatedRectangle_IsBuiltFromItsCornersNotABoundingBox()
    {
        var canvas = UiObjects.Canvas();
        var rt = UiObjects.Rect(canvas, new Vector2(100, 100), new Vector2(40, 20));
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

        // Turned a quarter to the left about its lower-left pivot: top left lands at (80, 100), top right at (80, 140).
        var world = rt.GetWorldRect();

        // X and the negated Y come from the top left corner. The top edge now runs straight up, so
        // the width is 0, and the left edge lies level, so the height is 0. A bounding box would
        // have measured 20 by 40.
        Assert.Equal(80f, world.X, 3);
        Assert.Equal(-100f, world.Y, 3);
        Assert.Equal(0f, world.Width, 3);
        Assert.Equal(0f, world.Height, 3);
    }

    [Fact]
    public void Anchors_AreReadClamped_AndSetMinThenMax()
    {
        var canvas = UiObjects.Canvas();
        var rt = UiObjects.Rect(canvas, Vector2.Zero, new Vector2(10, 10));
        // One component of each anchor lies outside 0 to 1: -1 must read back as 0 and 1.5 as 1,
        // while 0.5 and 0.7 pass unchanged.
        rt.AnchorMin = new Vector2(-1f, 0.5f);
        rt.AnchorMax = new Vector2(1.5f, 0.7f);

        var anchors = rt.GetAnchors();
        Assert.Equal((new Vector2(0, 0.5f), new Vector2(1, 0.7f)), (anchors.min, anchors.max));

        rt.SetAnchors(Anchors.TopStretch);
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1)), (rt.AnchorMin, rt.AnchorMax));
    }

    [Fact]
    public void Sizes_KeepTheAnchors_AndTheSideVectorsReadOffsetsAndPosition()
    {
        var canvas = UiObjects.Canvas(800, 600);
        var rt = UiObjects.Rect(canvas, new Vector2(30, 40), new Vector2(-100, 50));
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0.5f);

        // Size is the anchor span times the parent size plus SizeDelta: 800 - 100 = 700 wide, and
        // 0 + 50 = 50 high.
        Assert.Equal(new Vector2(700, 50), rt.GetSize());
        rt.SetSize(500, 80);
        Assert.Equal((500f, 80f), (rt.GetWidth(), rt.GetHeight()));
        // The anchors stay stretched, so a width of 500 needs a delta of 500 - 800 = -300. The
        // height has no anchor span, so its delta is 80 itself.
        Assert.Equal(new Vector2(-300, 80), rt.SizeDelta);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 0)), (rt.AnchorMin, rt.AnchorMax));

        // One component is the side's offset and the other the anchored position. With the pivot
        // at one half, left is 30 + 150 = 180, right 30 - 150 = -120, top 40 + 40 = 80 and bottom
        // 40 - 40 = 0.
        Assert.Equal(new Vector2(180, 40), rt.GetLeft());
        Assert.Equal(new Vector2(-120, 40), rt.GetRight());
        Assert.Equal(new Vector2(30, 80), rt.GetTop());
        Assert.Equal(new Vector2(30, 0), rt.GetBottom());
    }

    [Fact]
    public void Canvases_NearestAndRoot_AndTheirRectangles()
    {
        var root = UiObjects.Canvas(name: "root");
        var nestedObject = UiObjects.Rect(root, Vector2.Zero, new Vector2(100, 100), "nested").Owner;
        // The second canvas sits between rt and the root, so the nearest canvas and the root
        // canvas must come out as different objects.
        var nested = nestedObject.AddComponent<UICanvas>();
        var rt = UiObjects.Rect(nestedObject, Vector2.Zero, new Vector2(10, 10));

        Assert.Same(nested, rt.GetParentCanvas());
        Assert.Same(nestedObject.GetComponent<UIRectangle>(), rt.GetParentCanvasRectTransform());
        Assert.Same(root, rt.GetRootCanvas());
        Assert.Same(root.Owner.GetComponent<UIRectangle>(), rt.GetRootCanvasRectTransform());
        Assert.Same(root.Owner.GetComponent<UIRectangle>(), rt.GetParent()!.GetParent());

        // Without a parent or canvas, the lookups answer null instead of throwing.
        var loose = new EngineObject("loose").AddComponent<UIRectangle>();
        Assert.Null(loose.GetRootCanvas());
        Assert.Null(loose.GetRootCanvasRectTransform());
        Assert.Null(loose.GetParent());
    }

    /// <summary>
    /// Corners run from bottom left (0) through top left (1) to top right (2). They follow the
    /// rectangle's own sides, so under rotation the left edge may have the larger x.
    /// </summary>
    private static float Edge(UIRectangle rect, RectEdge edge)
    {
        var corners = rect.WorldCorners();
        // Read from the corners the world rect uses.
        return edge switch
        {
            RectEdge.Left => corners[1].X,
            RectEdge.Right => corners[2].X,
            RectEdge.Top => corners[1].Y,
            _ => corners[0].Y,
        };
    }
}
