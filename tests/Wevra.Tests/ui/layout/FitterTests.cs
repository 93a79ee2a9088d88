/*
 * Checks the fitters that size a rectangle from its content or from an aspect ratio. Most tests
 * build a LayoutScene, put a fitter on its container, rebuild and compare the resulting size. A
 * content fitter measures through its LayoutGroup when one is assigned and otherwise sums the
 * children's minimum sizes; it can also pass the result to a WLayoutElement, which is how a
 * parent's fitter learns of it. Aspect fitter tests often skip the rebuild, because setting a
 * property or resizing the rectangle is expected to take effect at once.
 */
using System.Numerics;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;
using Wevra.GameEngine.UI.Layout;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Layout;

public class FitterTests : EngineTest
{
    [Fact]
    public void WithAHorizontalGroup_TheFitterMeasuresAlongAndAcrossWithSpacingAndPadding()
    {
        var scene = new LayoutScene(new Vector2(10, 10));
        var group = scene.Add<WHorizontalLayoutGroup>();
        group.spacing = 5;
        group.padding = new RectOffset(4, 4, 2, 2);
        scene.Element(minWidth: 10, minHeight: 5);
        scene.Element(minWidth: 20, minHeight: 15);
        scene.Element(minWidth: 30, minHeight: 10);
        var fitter = scene.Add<WContentSizeFitter>();
        fitter.LayoutGroup = group;
        fitter.horizontalFit = WFitMode.MinSize;
        fitter.verticalFit = WFitMode.MinSize;

        scene.Rebuild();

        // Along the group: 10 + 20 + 30, two gaps of 5 and 8 of padding make 78. Across it: the
        // tallest child, 15, plus 4 of padding makes 19.
        Assert.Equal(new Vector2(78, 19), scene.Container.GetSize());
    }

    [Fact]
    public void WithoutAGroup_TheFitterSumsTheChildrensMinimums()
    {
        var scene = new LayoutScene(new Vector2(10, 10));
        scene.Element(minWidth: 10, minHeight: 5);
        // A child that ignores layout adds nothing, in width or in height.
        scene.Element(minWidth: 20, minHeight: 15).ignoreLayout = true;
        scene.Element(minWidth: -1, minHeight: 7);
        var fitter = scene.Add<WContentSizeFitter>();
        fitter.horizontalFit = WFitMode.MinSize;

        scene.Rebuild();

        // An unset minimum of -1 counts as 0 and does not subtract, so the width is 10 + 0 and the
        // height 5 + 7. Only the horizontal mode was set; the default vertical mode gives the
        // measured height too.
        Assert.Equal(new Vector2(10, 12), scene.Container.GetSize());
    }

    /// <summary>
    /// Without children, MinSize writes 0 to the layout element, or the limit of 25 if that is
    /// larger, while Expand leaves its minimum unset at -1. The container keeps its size in the
    /// three cases.
    /// </summary>
    [Theory]
    [InlineData(WFitMode.MinSize, -1f, 0f)]
    [InlineData(WFitMode.MinSize, 25f, 25f)]
    [InlineData(WFitMode.Expand, -1f, -1f)]
    public void NothingToMeasure_LeavesTheSize_AndTheLayoutElementGetsZeroOrItsLimit(WFitMode mode, float limit, float expected)
    {
        var scene = new LayoutScene(new Vector2(33, 44));
        var element = scene.Add<WLayoutElement>();
        element.minWidthLimit = limit;
        var fitter = scene.Add<WContentSizeFitter>();
        fitter.horizontalFit = mode;
        fitter.LayoutElement = element;
        // The viewport is far larger than the container, so a fitter that expanded to it with
        // nothing to measure would show up as a width of 500.
        fitter.Viewport = UiObjects.Rect(scene.Canvas, Vector2.Zero, new Vector2(500, 500), "viewport");

        scene.Rebuild();

        Assert.Equal(new Vector2(33, 44), scene.Container.GetSize());
        Assert.Equal(expected, element.minWidth);
    }

    /// <summary>
    /// The larger of content and viewport wins: 80 is raised to the viewport's 200, while 300
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(80f, 200f)]
    [InlineData(300f, 300f)]
    public void Expand_NeverFallsBelowTheViewport(float content, float expected)
    {
        var scene = new LayoutScene(new Vector2(10, 10));
        scene.Element(minWidth: content);
        var fitter = scene.Add<WContentSizeFitter>();
        fitter.Viewport = UiObjects.Rect(scene.Canvas, Vector2.Zero, new Vector2(200, 150), "viewport");

        scene.Rebuild();

        Assert.Equal(expected, scene.Container.GetWidth());
    }

    [Fact]
    public void AGridGroup_GivesTheFitterItsMeasuredSize()
    {
        var scene = new LayoutScene(new Vector2(300, 10));
        var grid = scene.Add<WGridLayoutGroup>();
        grid.constraint = WGridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        for (var i = 0; i < 4; i++)
        {
            scene.Child();
        }

        var fitter = scene.Add<WContentSizeFitter>();
        fitter.LayoutGroup = grid;
        scene.Rebuild();

        // Four children in three columns need two rows of 100-high cells. The fitter takes this
        // from the grid, since the children carry no layout elements to sum.
        Assert.Equal(200, scene.Container.GetHeight());
    }

    [Fact]
    public void AChangeOfSize_ClimbsToTheParentsFitter_UntilOneKeepsItsSize()
    {
        var outer = new LayoutScene(new Vector2(10, 10));
        var outerFitter = outer.Add<WContentSizeFitter>();
        outerFitter.horizontalFit = WFitMode.MinSize;
        var inner = outer.Child("inner");
        var innerElement = inner.Owner.AddComponent<WLayoutElement>();
        var innerFitter = inner.Owner.AddComponent<WContentSizeFitter>();
        innerFitter.horizontalFit = WFitMode.MinSize;
        // This link carries the size upwards: the inner fitter writes its width to innerElement,
        // and the outer fitter reads that element as its child's minimum.
        innerFitter.LayoutElement = innerElement;
        var leaf = new Platform.Engine.EngineObject("leaf");
        leaf.SetParent(inner.Owner);
        leaf.AddComponent<UIRectangle>();
        var leafElement = leaf.AddComponent<WLayoutElement>();
        leafElement.minWidth = 64;

        // Only the inner fitter is updated and no rebuild is requested, so the outer width of 64
        // must come from the change climbing to the parent.
        innerFitter.ForceUpdate(0);

        Assert.Equal(64, inner.GetWidth());
        Assert.Equal(64, outer.Container.GetWidth());
    }

    [Fact]
    public void WidthControlsHeight_SetsTheHeight_AndHandsItToTheLayoutElement()
    {
        var scene = new LayoutScene(new Vector2(300, 10));
        var element = scene.Add<WLayoutElement>();
        // This flag makes the element take its size from the aspect fitter. The minimum width of
        // 30 set next is replaced by -1, because only the height is controlled in this mode.
        element.useAspectRatioFitterSize = true;
        element.minWidth = 30;
        var fitter = scene.Add<WAspectRatioFitter>();
        fitter.aspectRatio = 2;
        fitter.aspectMode = WAspectRatioFitter.AspectMode.WidthControlsHeight;

        scene.Rebuild();

        // Height is width divided by ratio: 300 / 2 = 150.
        Assert.Equal(150, scene.Container.GetHeight());
        Assert.Equal((-1f, 150f), (element.minWidth, element.minHeight));
        // Only the height is marked as driven; the width remains free for others to set.
        Assert.Equal(DrivenTransformProperties.SizeDeltaY, fitter.Tracker.DrivenOn(scene.Container));
    }

    [Fact]
    public void HeightControlsWidth_FollowsAChangeOfHeight()
    {
        var scene = new LayoutScene(new Vector2(10, 100));
        var fitter = scene.Add<WAspectRatioFitter>();
        fitter.aspectRatio = 0.5f;
        fitter.aspectMode = WAspectRatioFitter.AspectMode.HeightControlsWidth;
        // Assigning the mode is enough to apply it: 100 * 0.5 = 50 without a rebuild.
        Assert.Equal(50, scene.Container.GetWidth());

        // The width of 50 is kept in this assignment, so the later 150 (300 * 0.5) can only be the
        // fitter reacting to the new height.
        scene.Container.SizeDelta = new Vector2(50, 300);

        Assert.Equal(150, scene.Container.GetWidth());
    }

    /// <summary>
    /// Zero and negative ratios are raised to 0.001, which keeps the division finite at 300 /
    /// 0.001. NaN and infinity give the same height as a ratio of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 300f / 0.001f)]
    [InlineData(-2f, 300f / 0.001f)]
    [InlineData(float.NaN, 300f)]
    [InlineData(float.PositiveInfinity, 300f)]
    public void ARatioOfZeroOrNoNumber_KeepsTheHeightFinite(float ratio, float height)
    {
        var scene = new LayoutScene(new Vector2(300, 100));
        var fitter = scene.Add<WAspectRatioFitter>();
        // The mode is set first, so assigning the ratio is the step that triggers the resize under
        // test.
        fitter.aspectMode = WAspectRatioFitter.AspectMode.WidthControlsHeight;

        fitter.aspectRatio = ratio;

        Assert.True(float.IsFinite(scene.Container.GetHeight()));
        Assert.Equal(height, scene.Container.GetHeight(), 1);
    }

    /// <summary>
    /// The parent is 200 by 400. Fitting takes the largest size that stays inside it: ratio 2 is
    /// bound by the width, giving 200 by 100, and 0.25 by the height, giving 100 by 400. Enveloping
    /// takes the smallest size that covers it, so the other side decides: 800 by 400 and 200 by
    /// 800.
    /// </summary>
    [Theory]
    [InlineData(WAspectRatioFitter.AspectMode.FitInParent, 2f, 200f, 100f)]
    [InlineData(WAspectRatioFitter.AspectMode.EnvelopeParent, 2f, 800f, 400f)]
    [InlineData(WAspectRatioFitter.AspectMode.FitInParent, 0.25f, 100f, 400f)]
    [InlineData(WAspectRatioFitter.AspectMode.EnvelopeParent, 0.25f, 200f, 800f)]
    public void FitAndEnvelope_SizeAgainstTheParent(WAspectRatioFitter.AspectMode mode, float ratio, float width, float height)
    {
        var scene = new LayoutScene(new Vector2(200, 400));
        var child = scene.Child();
        var fitter = child.Owner.AddComponent<WAspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;

        Assert.Equal(new Vector2(width, height), child.GetSize());
        Assert.Equal(Vector2.One, child.AnchorMax);
    }
}
