/*
 * Checks how WScrollView and WNestedScrollView move their content under inertia, drags, the wheel,
 * a scrollbar, lerps and snapping. Filled builds a scene, and the tests then run some frames,
 * because views come in over several of them and positions count only once settled. Pointer events
 * go straight to the handlers: Drag presses at Middle, runs a frame after each move and leaves the
 * drag open, so a test that needs a release calls OnEndDrag itself. The expected numbers take ten
 * frames as one second.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.Tests.Core.Platform;

namespace Wevra.Tests.UI.Scroll;

public class WScrollViewMovementTests : EngineTest
{
    // The scroll view spans (100, 100) to (400, 600) on screen.
    private static readonly Vector2 Middle = new(250, 350);

    /// <summary>
    /// The press stays at Middle, so the position alone sets how far the pointer has been dragged.
    /// </summary>
    private static UIPointerEvent Pointer(Vector2 position) => ScrollScene.Pointer(position, Middle);

    private static ScrollScene Filled(int items, bool horizontal = false)
    {
        var scene = new ScrollScene(horizontal ? new Vector2(500, 300) : null, horizontal: horizontal);
        scene.Initialize(items);
        return scene;
    }

    /// <summary>
    /// Moves are offsets from Middle, not from the move before: -300 followed by -320 drags 20
    /// units further.
    /// </summary>
    private void Drag(WScrollView view, params Vector2[] moves)
    {
        view.OnInitializePotentialDrag(Pointer(Middle));
        view.OnBeginDrag(Pointer(Middle));
        foreach (var move in moves)
        {
            view.OnPointerDrag(Pointer(Middle + move));
            World.RunFrame(Frame);
        }
    }

    [Fact]
    public void Inertia_DeceleratesByTheRatePerSecond_AndStopsBelowOneUnit()
    {
        var scene = Filled(3);
        // Three items fill only 300 of the 500 units, so any other mode could pull the content
        // back and disturb the speed.
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        RunFrames(3);

        scene.View.velocity = new Vector2(0, 1000);
        RunFrames(10);

        // After one second 0.135 of the 1000 is left.
        Assert.Equal(135, scene.View.velocity.Y, 0);
        Assert.True(World.RunFramesUntil(() => scene.View.velocity == Vector2.Zero, 100, Frame));
    }

    [Fact]
    public void ElasticDrag_PastTheTop_IsDampedByTheRubberBand()
    {
        var scene = Filled(10);
        RunFrames(10);

        // Y grows upwards, so a negative move pulls the content down, away from the view's top.
        Drag(scene.View, new Vector2(0, -100));

        // 500 x (1 - 1 / (1 + 100 x 0.55 / 500))
        Assert.Equal(-49.55f, scene.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Release_AfterAnElasticPull_SpringsBackToTheTop()
    {
        var scene = Filled(10);
        RunFrames(10);
        Drag(scene.View, new Vector2(0, -100));

        scene.View.OnEndDrag(Pointer(Middle));
        RunFrames(30);

        // The spring stops once its speed drops below one unit per second, a fraction of a unit short.
        Assert.InRange(scene.Content.AnchoredPosition.Y, -1f, 0f);
        Assert.Equal(Vector2.Zero, scene.View.velocity);
    }

    [Fact]
    public void StartBoundary_IsRaisedOncePerDrag_AndAgainOnlyAfterComingBack()
    {
        var scene = Filled(10);
        var raised = 0;
        // The start event adds 1 and the end event 100, so a single number also shows an end event
        // raised by mistake.
        scene.View.OnStartBoundaryExceeded += () => raised++;
        scene.View.OnEndBoundaryExceeded += () => raised += 100;
        RunFrames(10);

        Drag(scene.View, new Vector2(0, -300), new Vector2(0, -320), new Vector2(0, -340));
        Assert.Equal(1, raised);
        // This drag begins with the content still past the boundary, so it must not raise the
        // event again.
        Drag(scene.View, new Vector2(0, -300));
        Assert.Equal(1, raised);

        scene.View.OnEndDrag(Pointer(Middle));
        // Gives the spring time to bring the content back, after which the event can be raised
        // once more.
        RunFrames(30);
        Drag(scene.View, new Vector2(0, -300));
        Assert.Equal(2, raised);
    }

    [Fact]
    public void AFrameWithoutTime_WhileDragging_KeepsTheVelocityAndPositionFinite()
    {
        var scene = Filled(10);
        RunFrames(10);
        Drag(scene.View, new Vector2(0, 40));

        scene.View.OnPointerDrag(Pointer(Middle + new Vector2(0, 60)));
        // With zero time passed, a speed found by dividing the move by the time would not be
        // finite, and it would spread to the position in the next frame.
        World.RunFrame(0);
        World.RunFrame(Frame);

        Assert.True(float.IsFinite(scene.View.velocity.Y));
        Assert.True(float.IsFinite(scene.Content.AnchoredPosition.Y));
    }

    [Fact]
    public void ScrollWheel_OnAVerticalOnlyView_TurnsAWiderHorizontalDeltaIntoVertical()
    {
        var scene = Filled(10);
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        RunFrames(10);

        Assert.True(UIPointerEvents.Scroll(Middle, new Vector2(-30, 5)));

        // The -30 is wider than the 5 and takes its place; the content does not move sideways.
        Assert.Equal(new Vector2(0, -30), scene.Content.AnchoredPosition);
    }

    [Fact]
    public void NormalizedPosition_OfContentNoTallerThanTheView_BelowItsBottom_IsOne()
    {
        var scene = Filled(3);
        RunFrames(5);

        // The content now spans 300 to 600 units below the view's top. Being shorter than the view
        // it has no scroll range to divide by, so only 0 or 1 makes sense here.
        scene.Content.AnchoredPosition = new Vector2(0, -300);

        Assert.Equal(1, scene.View.verticalNormalizedPosition);
    }

    [Fact]
    public void SettingTheNormalizedPosition_MovesTheContent_UnlessItIsWithinAHundredth()
    {
        var scene = Filled(10);
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        RunFrames(10);
        scene.View.verticalNormalizedPosition = 0.5f;
        var settled = scene.Content.AnchoredPosition.Y;
        Assert.Equal(0.5f, scene.View.verticalNormalizedPosition, 3);

        scene.View.velocity = new Vector2(0, 5);
        // Moves the position by far less than a hundredth of the range, so setting 0.5 again must
        // leave both the velocity and this small offset alone.
        scene.Content.AnchoredPosition += new Vector2(0, 0.004f);
        scene.View.verticalNormalizedPosition = 0.5f;

        Assert.Equal(new Vector2(0, 5), scene.View.velocity);
        Assert.Equal(settled + 0.004f, scene.Content.AnchoredPosition.Y, 3);
        // The position is about 0.5 from either end, within a tolerance of 0.6 but not of 0.4.
        Assert.True(scene.View.IsAtStart(0.6f));
        Assert.True(scene.View.IsAtEnd(0.6f));
        Assert.False(scene.View.IsAtEnd(0.4f));
    }

    [Fact]
    public void Scrollbar_FollowsThePosition_AndMovesTheContentWhenDragged()
    {
        var scene = Filled(10);
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        var bar = UiObjects.Rect(scene.Canvas, new Vector2(0, 0), new Vector2(20, 500), "bar").Owner.AddComponent<UIScrollbar>();
        scene.View.verticalScrollbar = bar;
        RunFrames(10);
        // The content holds only the shown views.
        var height = scene.Content.Size.Y;
        Assert.Equal(1, bar.Value, 3);
        Assert.Equal(500 / height, bar.Size, 3);

        // Zero is the end of the list, where the content has moved up by all that does not fit
        // into 500 units.
        bar.Value = 0;

        Assert.Equal(height - 500, scene.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void LerpToEnd_WhileInactive_RunsForOneSecondOnceActive_AndEndsAtTimeScaleZero()
    {
        var scene = Filled(10);
        RunFrames(10);
        scene.Rect.Owner.SetActive(false);
        // An inactive view cannot run the lerp yet, so it has to wait for the activation; it then
        // takes one second instead of the half asked for here.
        scene.View.LerpToEnd(0.5f);
        scene.Rect.Owner.SetActive(true);
        // With scaled time standing still, the lerp can finish only on unscaled time.
        World.Clock.TimeScale = 0;

        RunFrames(6);
        // After five lerp steps of a one-second lerp the position is still 0.3 of the way; half a second would be done.
        Assert.InRange(scene.View.verticalNormalizedPosition, 0.1f, 0.5f);
        RunFrames(8);

        Assert.InRange(scene.View.verticalNormalizedPosition, -0.01f, 0.01f);
    }

    [Fact]
    public void GoToElement_OfAShownItem_LerpsIt_ToTheViewportTop()
    {
        var scene = Filled(20);
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        RunFrames(10);
        // The fourth view's top starts 300 units below the viewport's top, which is the whole way
        // to go.
        var target = scene.View.GetVisibleElements()[3];

        scene.View.GoToElement(target.Data!, 0.5f);
        RunFrames(10);

        // Each step covers its share of what is left, so the lerp ends just short: 0.8 x 0.6 x 0.4 x 0.2 of the way remains.
        Assert.Equal(scene.ViewTop - 300 * 0.0384f, target.RectTransform!.WorldCorners()[1].Y, 0);
    }

    [Fact]
    public void GoToElement_WithoutDuration_RebuildsAroundTheItem()
    {
        var scene = Filled(50);
        RunFrames(5);

        // Item 30 is far behind the shown ones. No frame runs before the asserts, so the rebuild
        // has to happen within the call.
        scene.View.GoToElement(new Item("30"), 0);

        Assert.StartsWith("30", scene.Shown.Split(' ').SkipWhile(s => s != "30").First());
        Assert.Contains("30", scene.Shown.Split(' '));
    }

    /// <summary>
    /// The content starts at -100 with item 1 at the left edge. A quick swipe of 180 goes one view
    /// on, to 2; the same swipe over 31 frames settles on the nearest view, 280 / 100 or about 3; a
    /// short one of 40 gives 140 / 100, so it stays on 1.
    /// </summary>
    [Theory]
    [InlineData(-180, 5, "2")]
    [InlineData(-180, 31, "3")]
    [InlineData(-40, 5, "1")]
    public void SnapDrag_PicksTheNextViewOnlyForALongQuickSwipe(float dragX, int frames, string expected)
    {
        var scene = Filled(20, horizontal: true);
        scene.View.movementType = WScrollView.MovementType.Unrestricted;
        RunFrames(10);
        scene.Content.AnchoredPosition = new Vector2(-100, 0);
        RunFrames(3);
        // Switched on only now, so that the content could be placed at -100 without being snapped.
        scene.View.movementType = WScrollView.MovementType.Snap;
        WScrollViewElementData? snapped = null;
        scene.View.OnSnapped += d => snapped = d;

        scene.View.OnBeginDrag(Pointer(Middle));
        scene.View.OnPointerDrag(Pointer(Middle + new Vector2(dragX / 2, 0)));
        // The frames run between the two halves of the drag, so their number is the length of the
        // swipe.
        RunFrames(frames);
        scene.View.OnPointerDrag(Pointer(Middle + new Vector2(dragX, 0)));
        scene.View.OnEndDrag(Pointer(Middle + new Vector2(dragX, 0)));

        Assert.Equal(expected, snapped?.ToString());
        // The target is reported at the release, while the content still has to travel there.
        Assert.True(World.RunFramesUntil(() => !scene.View.IsSnapping, 100, Frame));
        var view = scene.View.GetVisibleElements().First(v => v.Data!.ToString() == expected);
        Assert.Equal(scene.Rect.WorldCorners()[1].X, view.RectTransform!.WorldCorners()[1].X, 0);
    }

    /// <summary>
    /// The nested view scrolls vertically, so a mainly sideways drag goes to the ancestors; a tie
    /// such as (5, 5) stays with the view.
    /// </summary>
    [Theory]
    [InlineData(10, 3, true)]
    [InlineData(3, 10, false)]
    [InlineData(5, 5, false)]
    public void NestedView_HandsDragsAlongItsLockedAxisToItsAncestors(float dx, float dy, bool routed)
    {
        var scene = new ScrollScene(nested: true);
        scene.Initialize(10);
        var outer = scene.Canvas.Owner.AddComponent<DragRecorder>();
        var nested = (WNestedScrollView)scene.View;
        var begun = 0;
        nested.OnDragBegin = _ => begun++;
        RunFrames(5);

        var start = Pointer(Middle + new Vector2(dx, dy));
        start.Delta = new Vector2(dx, dy);
        nested.OnInitializePotentialDrag(start);
        nested.OnBeginDrag(start);
        nested.OnPointerDrag(start);
        nested.OnEndDrag(start);

        // The press reaches the ancestor in either case; begin, drag and end follow only for a
        // routed drag.
        Assert.Equal(routed ? "press begin drag end" : "press", string.Join(" ", outer.Heard));
        Assert.Equal(1, begun);
        // Routing holds for one drag, so the next one is judged afresh.
        Assert.False(nested.routeToParent);
    }

    /// <summary>
    /// Sits on the canvas, an ancestor of the scroll view, and keeps the calls in order, so the
    /// joined text checks their sequence too.
    /// </summary>
    private sealed class DragRecorder : EngineComponent, IInitializePotentialDragHandler, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
    {
        public List<string> Heard { get; } = new();

        public void OnInitializePotentialDrag(UIPointerEvent pointerEvent) => Heard.Add("press");

        public void OnBeginDrag(UIPointerEvent pointerEvent) => Heard.Add("begin");

        public void OnPointerDrag(UIPointerEvent pointerEvent) => Heard.Add("drag");

        public void OnEndDrag(UIPointerEvent pointerEvent) => Heard.Add("end");
    }
}
