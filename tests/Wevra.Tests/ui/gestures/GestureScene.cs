/*
 * Supplies the shared stage and listeners for the gesture tests. Constructing a GestureScene
 * builds the canvas, event system, parent and element, and tests then add gestures to the element
 * and recorders to the element's ancestors or to separate targets. Input comes either through the
 * event system at Inside or by handing an event from At straight to a handler. The recorders note
 * what reached them in call order.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Gestures;

/// <summary>A canvas with an event system (drag threshold 10) and a hit-testable element at (100, 100) of 100 x 50 inside a parent.</summary>
public sealed class GestureScene
{
    /// <summary>
    /// The element's centre: 100 + 100 / 2 = 150 and 100 + 50 / 2 = 125. It must move with the
    /// element's rectangle.
    /// </summary>
    public static readonly Vector2 Inside = new(150, 125);

    public GestureScene()
    {
        Canvas = UiObjects.Canvas();
        new EngineObject("EventSystem").AddComponent<UIEventSystem>();
        Parent = UiObjects.Rect(Canvas, Vector2.Zero, new Vector2(500, 500), "parent").Owner;
        Element = UiObjects.Rect(Parent, new Vector2(100, 100), new Vector2(100, 50), "element").Owner;
        Element.AddComponent<WImage>();
    }

    public UICanvas Canvas { get; }

    public EngineObject Parent { get; }

    public EngineObject Element { get; }

    /// <summary>
    /// Both position arguments get the same point, so a handler sees it whichever of the two it
    /// reads.
    /// </summary>
    public static UIPointerEvent At(Vector2 position, PointerButton button = PointerButton.Left) =>
        new(0, position, position, null) { Button = button };
}

/// <summary>Records every pointer event it hears, by kind and object name.</summary>
public sealed class PointerRecorder : EngineComponent, IPointerEnterHandler, IPointerExitHandler, IPointerPressHandler,
    IPointerReleaseHandler, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
{
    /// <summary>
    /// Entries hold only the kind of event, so a test tells objects apart by whose recorder it
    /// reads.
    /// </summary>
    public List<string> Heard { get; } = new();

    public void OnPointerEnter(UIPointerEvent eventData) => Heard.Add("enter");

    public void OnPointerExit(UIPointerEvent eventData) => Heard.Add("exit");

    public void OnPointerPress(UIPointerEvent pointerEvent) => Heard.Add("press");

    public void OnPointerRelease(UIPointerEvent pointerEvent) => Heard.Add("release");

    public void OnBeginDrag(UIPointerEvent pointerEvent) => Heard.Add("begin");

    public void OnPointerDrag(UIPointerEvent pointerEvent) => Heard.Add("drag");

    public void OnEndDrag(UIPointerEvent pointerEvent) => Heard.Add("end");
}

/// <summary>Records only drags, so it never takes a press away from the element below it.</summary>
public sealed class DragRecorder : EngineComponent, IBeginDragHandler, IPointerDragHandler, IEndDragHandler
{
    public List<string> Heard { get; } = new();

    public void OnBeginDrag(UIPointerEvent pointerEvent) => Heard.Add("begin");

    public void OnPointerDrag(UIPointerEvent pointerEvent) => Heard.Add("drag");

    public void OnEndDrag(UIPointerEvent pointerEvent) => Heard.Add("end");
}
