/*
 * Checks how horizontal and vertical groups divide their length among children. The expected
 * numbers follow one scheme: children get their preferred sizes if these fit, a blend of minimum
 * and preferred if they do not, and spare room goes to flexible children in proportion to their
 * weights. Forced expansion treats a child without a weight as having weight 1, and several tests
 * switch it off to see the other rules alone.
 */
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Layout;

public class LinearLayoutGroupTests : EngineTest
{
    [Fact]
    public void ForceExpand_SharesExtraWidthEqually_AmongChildrenWithoutFlexibleWidth()
    {
        var scene = new LayoutScene(new Vector2(300, 50));
        var group = scene.Add<WHorizontalLayoutGroup>();
        group.spacing = 10;
        var a = scene.Element(minWidth: 20, preferredWidth: 40);
        var b = scene.Element(minWidth: 20, preferredWidth: 60);

        scene.Rebuild();

        // Preferred total 110; the 190 left over splits 95 each.
        Assert.Equal(135, Width(a));
        Assert.Equal(155, Width(b));
        // The second child starts after the first one's 135 and the gap of 10.
        Assert.Equal(new[] { 0f, 145f }, new[] { Left(a), Left(b) });
        // No height was given, so the child is stretched across the group's full 50.
        Assert.Equal(50, Height(a));
        // The group reports its own needs: minimum 20 + 20 + 10, preferred 40 + 60 + 10, and a
        // flexible width of 2 because each of the two children is forced to weight 1.
        Assert.Equal((50f, 110f, 2f), (group.minWidth, group.preferredWidth, group.flexibleWidth));
    }

    /// <summary>
    /// The children and the gap take 110 of 300, so 190 is left over: none of it goes before the
    /// first child on the left, half of it, 95, when centred, and 190 on the right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.UpperCenter, 95f)]
    [InlineData(TextAnchor.LowerRight, 190f)]
    public void WithoutForceExpand_ChildrenKeepTheirPreferredSizes_PlacedByTheAlignment(TextAnchor alignment, float start)
    {
        var scene = new LayoutScene(new Vector2(300, 50));
        var group = scene.Add<WHorizontalLayoutGroup>();
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.spacing = 10;
        group.childAlignment = alignment;
        var a = scene.Element(minWidth: 20, preferredWidth: 40, minHeight: 10, preferredHeight: 20);
        var b = scene.Element(minWidth: 20, preferredWidth: 60);

        scene.Rebuild();

        Assert.Equal((40f, 60f), (Width(a), Width(b)));
        Assert.Equal(start, Left(a));
        // The second child follows after the first one's width of 40 and the gap of 10.
        Assert.Equal(start + 50, Left(b));
        Assert.Equal(20, Height(a));
    }

    [Fact]
    public void LessRoomThanPreferred_LerpsFromMinimumToPreferred()
    {
        var scene = new LayoutScene(new Vector2(70, 50));
        scene.Add<WHorizontalLayoutGroup>().childForceExpandWidth = false;
        var a = scene.Element(minWidth: 20, preferredWidth: 40);
        var b = scene.Element(minWidth: 20, preferredWidth: 60);

        scene.Rebuild();

        // Minimum 40, preferred 100: 70 is half way.
        Assert.Equal((30f, 40f), (Width(a), Width(b)));
    }

    [Fact]
    public void AVerticalGroup_StacksFromTheTop_WithPadding()
    {
        var scene = new LayoutScene(new Vector2(100, 300));
        var group = scene.Add<WVerticalLayoutGroup>();
        group.childForceExpandHeight = false;
        // The arguments are left, right, top and bottom.
        group.padding = new RectOffset(4, 6, 10, 0);
        group.spacing = 5;
        var a = scene.Element(preferredHeight: 30);
        var b = scene.Element(preferredHeight: 50);

        scene.Rebuild();

        // The container reaches from y = 100 to 400 and y grows upwards, so stacking down from the
        // top subtracts from 400.
        Assert.Equal(400 - 10, Top(a));
        Assert.Equal(400 - 10 - 30 - 5, Top(b));
        // Expansion in width is still on, so the child fills 100 less the 4 and 6 of side padding.
        Assert.Equal(90, Width(a));
        Assert.Equal(104, Left(a) + 100);
        // Top padding 10, the heights 30 and 50, and one gap of 5.
        Assert.Equal(95, group.preferredHeight);
    }

    [Fact]
    public void FlexibleChildren_TakeTheRoomInProportion()
    {
        var scene = new LayoutScene(new Vector2(400, 50));
        scene.Add<WHorizontalLayoutGroup>().childForceExpandWidth = false;
        var a = scene.Element(preferredWidth: 100, flexibleWidth: 1);
        var b = scene.Element(preferredWidth: 100, flexibleWidth: 3);

        scene.Rebuild();

        // The 200 left over is split 1 to 3, adding 50 and 150 to the preferred 100.
        Assert.Equal((150f, 250f), (Width(a), Width(b)));
    }

    private static float Width(WLayoutElement e) => e.Owner.GetComponent<UIRectangle>()!.GetWidth();

    private static float Height(WLayoutElement e) => e.Owner.GetComponent<UIRectangle>()!.GetHeight();

    /// <summary>The left edge relative to the container's left (world x 100).</summary>
    private static float Left(WLayoutElement e) => e.Owner.GetComponent<UIRectangle>()!.WorldCorners()[0].X - 100;

    /// <summary>
    /// The top edge in world units, not relative to the container as Left is; corner 1 is the upper
    /// left.
    /// </summary>
    private static float Top(WLayoutElement e) => e.Owner.GetComponent<UIRectangle>()!.WorldCorners()[1].Y;
}
