/*
 * Follows pointer input from a press to the handler that receives it. Box builds image rectangles
 * that can be hit, and Handler or EagerDragger on the same object records what arrives. Most of
 * the steps call UIPointerEvents directly; the touch test instead goes through PointerInput and a
 * UIPointerFeed, which needs a frame for each touch step. A press picks its target by hit test,
 * and the drags and the release that follow go to that same target.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIPointerEventsTests : EngineTest
{
    /// <summary>
    /// Only X is recorded, so positions that a test wants to tell apart must differ in X.
    /// </summary>
    private sealed class Handler : EngineComponent, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        public List<string> Heard { get; } = new();

        public void OnPointerPress(UIPointerEvent e) => Heard.Add($"press {e.Position.X}");

        public void OnPointerDrag(UIPointerEvent e) => Heard.Add($"drag {e.Position.X}");

        public void OnPointerRelease(UIPointerEvent e) => Heard.Add($"release {e.Position.X}");
    }

    /// <summary>
    /// With the zero pivot and no parent, position is the lower left corner of the box.
    /// </summary>
    private static EngineObject Box(string name, Vector2 position, Vector2 size, EngineObject? parent = null)
    {
        var obj = new EngineObject(name);
        if (parent is not null) obj.SetParent(parent);
        var rectangle = obj.AddComponent<UIRectangle>();
        rectangle.Pivot = Vector2.Zero;
        rectangle.AnchoredPosition = position;
        rectangle.SizeDelta = size;
        obj.AddComponent<UIImage>();
        return obj;
    }

    [Fact]
    public void Press_GoesToTheTopmostHitTarget_AndItKeepsThePointer()
    {
        using var world = CreateWorld();
        var below = Box("below", Vector2.Zero, new Vector2(100, 100)).AddComponent<Handler>();
        // Created later and therefore on top where the boxes overlap, at (0, 0) to (50, 50).
        var above = Box("above", Vector2.Zero, new Vector2(50, 50)).AddComponent<Handler>();
        world.RunFrame(0.1f);

        Assert.True(UIPointerEvents.Press(new Vector2(10, 10)));
        // This point lies outside the upper box and inside the lower one, and the release lies
        // outside both; the pressed handler gets them all the same.
        UIPointerEvents.Drag(new Vector2(80, 80));
        UIPointerEvents.Release(new Vector2(200, 200));
        Assert.Equal(new[] { "press 10", "drag 80", "release 200" }, above.Heard);
        Assert.Empty(below.Heard);

        UIPointerEvents.Press(new Vector2(70, 70));
        Assert.Equal("press 70", Assert.Single(below.Heard));
        Assert.False(UIPointerEvents.Press(new Vector2(500, 500)));
    }

    [Fact]
    public void HitTestSwitchOff_LetsThePressThrough_AndTouchesAreFed()
    {
        using var world = CreateWorld();
        var below = Box("below", Vector2.Zero, new Vector2(100, 100)).AddComponent<Handler>();
        var cover = Box("cover", Vector2.Zero, new Vector2(100, 100));
        cover.AddComponent<Handler>();
        // The cover lies on top and has a handler, but without RaycastTarget its image is not hit
        // and the press reaches the box below.
        cover.GetComponent<UIImage>()!.RaycastTarget = false;
        new EngineObject("feed").AddComponent<UIPointerFeed>();
        world.RunFrame(0.1f);

        PointerInput.BeginTouch(0, new Vector2(5, 5));
        world.RunFrame(0.1f);
        PointerInput.MoveTouch(0, new Vector2(6, 6));
        world.RunFrame(0.1f);
        // Ending a touch gives no position, so the release reports the last one, 6.
        PointerInput.EndTouch(0);
        world.RunFrame(0.1f);
        Assert.Equal(new[] { "press 5", "drag 6", "release 6" }, below.Heard);
    }

    private sealed class EagerDragger : EngineComponent, IPointerDragHandler, IInitializePotentialDragHandler
    {
        public List<bool> Dragging { get; } = new();

        public bool Eager { get; set; }

        /// <summary>
        /// Runs before the first drag is delivered, which lets it decide whether that drag must
        /// first pass the threshold.
        /// </summary>
        public void OnInitializePotentialDrag(UIPointerEvent e) => e.UseDragThreshold = !Eager;

        public void OnPointerDrag(UIPointerEvent e) => Dragging.Add(e.Dragging);
    }

    /// <summary>
    /// The move is 2 units, from 10 to 12, which is under the threshold. OnPointerDrag is called in
    /// both cases; only with the threshold off does the event say Dragging.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void APotentialDragHandler_CanMakeTheFirstMoveDrag(bool eager, bool dragging)
    {
        using var world = CreateWorld();
        var dragger = Box("slider", Vector2.Zero, new Vector2(100, 100)).AddComponent<EagerDragger>();
        dragger.Eager = eager;

        UIPointerEvents.Press(new Vector2(10, 10));
        UIPointerEvents.Drag(new Vector2(12, 10));

        Assert.Equal(new[] { dragging }, dragger.Dragging);
    }
}
