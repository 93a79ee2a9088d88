/*
 * Checks how presses, releases and moves reach canvas groups, buttons and drag handlers. Box lays
 * a 100 by 100 image at the origin, and the tests feed points to the static UIPointerEvents, which
 * finds the object under them by a hit test. Listeners and the Dragger component write down what
 * they hear, so each test can compare the exact sequence. Clicks that should count come after a
 * wait of UIButton.ShowGuard.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIControlsTests : EngineTest
{
    /// <summary>
    /// Puts the horizontal movement into each entry, so one list checks both the order of the calls
    /// and their deltas.
    /// </summary>
    private sealed class Dragger : EngineComponent, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
    {
        public List<string> Heard { get; } = new();

        public void OnBeginDrag(UIPointerEvent e) => Heard.Add($"begin {e.Delta.X}");

        public void OnPointerDrag(UIPointerEvent e) => Heard.Add($"drag {e.Delta.X}");

        public void OnEndDrag(UIPointerEvent e) => Heard.Add($"end {e.Delta.X}");
    }

    private static EngineObject Box(string name, EngineObject? parent = null)
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rectangle = obj.AddComponent<UIRectangle>();
        rectangle.Pivot = Vector2.Zero;
        rectangle.AnchorMin = rectangle.AnchorMax = Vector2.Zero;
        rectangle.SizeDelta = new Vector2(100, 100);
        obj.AddComponent<UIImage>();
        return obj;
    }

    private static void Tap(float x, float y)
    {
        UIPointerEvents.Press(new Vector2(x, y));
        UIPointerEvents.Release(new Vector2(x, y));
    }

    [Fact]
    public void CanvasGroupThatLetsTouchesThrough_HidesItsGraphicsFromTheHitTest_UnlessAGroupBelowIgnoresIt()
    {
        using var world = CreateWorld();
        var below = Box("below");
        var panel = Box("panel");
        var child = Box("child", panel);
        var group = panel.AddComponent<UICanvasGroup>();

        // The three boxes all cover this point, and the child, made last and inside the panel, is
        // the one hit.
        Assert.Same(child, UIPointerEvents.HitTest(new Vector2(10, 10))!.Owner);
        // The group covers the panel and its child, so both drop out and the box beneath is found.
        group.BlocksRaycasts = false;
        Assert.Same(below, UIPointerEvents.HitTest(new Vector2(10, 10))!.Owner);
        // The child's own group cuts it off from the panel's setting, which brings it back into
        // the hit test.
        child.AddComponent<UICanvasGroup>().IgnoreParentGroups = true;
        Assert.Same(child, UIPointerEvents.HitTest(new Vector2(10, 10))!.Owner);
        group.Enabled = false;
        Assert.Same(child, UIPointerEvents.HitTest(new Vector2(10, 10))!.Owner);
    }

    [Fact]
    public void Button_ClicksOnAReleaseOverIt_ListenersInOrder_AndARemovedOneIsNotCalled()
    {
        using var world = CreateWorld();
        var button = Box("button").AddComponent<UIButton>();
        var heard = new List<string>();
        // Kept in a variable because RemoveListener has to be given the same delegate that was
        // added.
        Action second = () => heard.Add("second");
        button.OnClick.AddListener(() => heard.Add("first"));
        button.OnClick.AddListener(second);
        world.RunFrame(UIButton.ShowGuard);

        Tap(10, 10);
        button.OnClick.RemoveListener(second);
        Tap(20, 20);
        UIPointerEvents.Press(new Vector2(10, 10));
        // This release falls outside the box, so the press gives no click and the list stays at
        // three entries.
        UIPointerEvents.Release(new Vector2(300, 300));

        Assert.Equal(new[] { "first", "second", "first" }, heard);
    }

    [Fact]
    public void Button_NotInteractable_OrUnderAGroupThatIsNot_DoesNotClick()
    {
        using var world = CreateWorld();
        var panel = new EngineObject("panel");
        var button = Box("button", panel).AddComponent<UIButton>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        button.Interactable = false;
        Tap(10, 10);
        // Restored before the group is switched off, so that the group alone makes IsInteractable
        // false below.
        button.Interactable = true;
        var group = panel.AddComponent<UICanvasGroup>();
        group.Interactable = false;
        Tap(10, 10);
        Assert.False(button.IsInteractable());
        group.Interactable = true;
        // Becoming interactable again restarts the guard, so the tap that must count waits for it.
        world.RunFrame(UIButton.ShowGuard);
        Tap(10, 10);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Drag_BeginsOncePastTheThreshold_CarriesDeltas_AndEndsOnRelease()
    {
        using var world = CreateWorld();
        var dragger = Box("drag").AddComponent<Dragger>();

        UIPointerEvents.Press(new Vector2(10, 10));
        UIPointerEvents.Drag(new Vector2(14, 10));
        UIPointerEvents.Drag(new Vector2(30, 10));
        UIPointerEvents.Drag(new Vector2(35, 10));
        UIPointerEvents.Release(new Vector2(37, 10));

        // The deltas run from point to point: 14 - 10 = 4, 30 - 14 = 16, 35 - 30 = 5 and 37 - 35 =
        // 2. The first move is heard as a drag though it is too short to begin one; the move to 30
        // passes the threshold, and its begin comes before its drag.
        Assert.Equal(new[] { "drag 4", "begin 16", "drag 16", "drag 5", "end 2" }, dragger.Heard);
    }

    [Fact]
    public void Drag_ReleasedBeforeTheThreshold_NeverBeginsOrEnds()
    {
        using var world = CreateWorld();
        var dragger = Box("drag").AddComponent<Dragger>();
        UIPointerEvents.Press(new Vector2(10, 10));
        UIPointerEvents.Drag(new Vector2(12, 10));
        UIPointerEvents.Release(new Vector2(12, 10));

        // End is sent to match a begin, so a press that moved by 2 hears neither.
        Assert.Equal(new[] { "drag 2" }, dragger.Heard);
    }
}
