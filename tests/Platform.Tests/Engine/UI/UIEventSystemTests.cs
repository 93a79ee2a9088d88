/*
 * Checks selection and pointer routing around UIEventSystem, and the listener list of UIEvent by
 * itself. Box places a 50 by 50 image with a Recorder on it, and the recorders write to one static
 * list, so the order of calls across different objects can be compared. Selection goes through
 * SetSelectedObject, while pointer input is fed step by step to UIPointerEvents.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.Engine.UI;

public class UIEventSystemTests : EngineTest
{
    private sealed class Recorder : EngineComponent, ISelectHandler, IDeselectHandler, IPointerEnterHandler, IPointerExitHandler, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
    {
        /// <summary>
        /// Being static, the list outlives a world, so a test has to clear it before making its
        /// boxes.
        /// </summary>
        public static List<string> Heard { get; } = new();

        public Action? OnSelected { get; set; }

        public void OnSelect(UIEventData eventData)
        {
            Heard.Add("select " + Owner.Name);
            // Runs while the selection is still changing, which lets a test try to select
            // something else from inside it.
            OnSelected?.Invoke();
        }

        public void OnDeselect(UIEventData eventData) => Heard.Add("deselect " + Owner.Name);

        public void OnPointerEnter(UIPointerEvent eventData) => Heard.Add("enter " + Owner.Name);

        public void OnPointerExit(UIPointerEvent eventData) => Heard.Add("exit " + Owner.Name);

        /// <summary>
        /// Writes "-" when no pressed object is set yet, as is the case while the press itself is
        /// being delivered.
        /// </summary>
        public void OnPointerPress(UIPointerEvent e) => Heard.Add($"press {Owner.Name} {e.PointerPress?.Name ?? "-"}");

        public void OnPointerDrag(UIPointerEvent e) => Heard.Add($"drag {e.Dragging}");

        public void OnPointerRelease(UIPointerEvent e) => Heard.Add($"release {e.PointerPress?.Name}");
    }

    private static EngineObject Box(string name, Vector2 position, EngineObject? parent = null)
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        rect.Pivot = rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(50, 50);
        obj.AddComponent<UIImage>();
        obj.AddComponent<Recorder>();
        return obj;
    }

    [Fact]
    public void Selection_DeselectsTheOldThenSelectsTheNew_AndRefusesToNest()
    {
        using var world = CreateWorld();
        Recorder.Heard.Clear();
        var system = new EngineObject("events").AddComponent<UIEventSystem>();
        var a = Box("a", Vector2.Zero);
        var b = Box("b", new Vector2(100, 0));
        Assert.Same(system, UIEventSystem.Current);

        system.SetSelectedObject(a);
        // Selecting the object that is already selected must be silent: "select a" appears once in
        // the list.
        system.SetSelectedObject(a);
        // Set after a was selected, so it stays quiet unless the nested call made from b below
        // gets through.
        a.GetComponent<Recorder>()!.OnSelected = () => system.SetSelectedObject(b);
        system.SetSelectedObject(null);
        b.GetComponent<Recorder>()!.OnSelected = () => system.SetSelectedObject(a);
        // Selecting b runs its hook, which asks for a. That inner call is refused with a log
        // entry, so b stays selected and a hears nothing more.
        system.SetSelectedObject(b);

        Assert.Equal(new[] { "select a", "deselect a", "select b" }, Recorder.Heard);
        Assert.Same(b, system.CurrentSelectedObject);
        Assert.Contains(world.Log.Entries, e => e.Text.Contains("while already selecting"));
    }

    [Fact]
    public void APointer_EntersAndExitsObjectsUpToTheSharedParent_AndDragsPastTheThreshold()
    {
        using var world = CreateWorld();
        Recorder.Heard.Clear();
        // With a threshold of 5, the move from 10 to 13 is not yet a drag, and the move to 110 is.
        new EngineObject("events").AddComponent<UIEventSystem>().PixelDragThreshold = 5;
        var parent = Box("parent", Vector2.Zero);
        // Made wide enough to hold both children, which cover 0 to 50 and 100 to 150 across.
        parent.GetComponent<UIRectangle>()!.SizeDelta = new Vector2(300, 300);
        var left = Box("left", Vector2.Zero, parent);
        Box("right", new Vector2(100, 0), parent);

        UIPointerEvents.Press(new Vector2(10, 10));
        UIPointerEvents.Drag(new Vector2(13, 10));
        UIPointerEvents.Drag(new Vector2(110, 10));
        UIPointerEvents.Release(new Vector2(110, 10));

        // Enter and exit run from the child upwards and stop at a parent shared by both ends, so
        // moving from left to right leaves the parent alone. The release still names left, where
        // the press began, and then ends the hover on right and the parent.
        Assert.Equal(new[]
        {
            "enter left", "enter parent", "press left -", "drag False",
            "exit left", "enter right", "drag True", "release left", "exit right", "exit parent",
        }, Recorder.Heard);
        Assert.Equal(new Vector2(110, 10), UIPointerEvents.CurrentPointerPosition);
    }

    [Fact]
    public void TheSerializableEvent_CallsListenersInOrder()
    {
        var heard = new List<int>();
        var e = new UIEvent();
        Action second = () => heard.Add(2);
        e.AddListener(() => heard.Add(1));
        e.AddListener(second);
        e.Invoke();
        e.RemoveListener(second);
        e.Invoke();

        Assert.Equal(new[] { 1, 2, 1 }, heard);
        // Removal shortens the list as well as silencing the listener.
        Assert.Equal(1, e.ListenerCount);
    }
}
