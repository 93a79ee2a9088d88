/*
 * Builds widgets for the tests and records the value changes they report. Toggle and Tab both go
 * through Add, then attach a listener that appends to the shared Heard list. Center and Click are
 * static and work from a widget's own corners, through the pointer events.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Widgets;

/// <summary>A canvas with an event system; widgets are placed in a row, 100 x 50 each, with an image to hit.</summary>
public sealed class WidgetScene
{
    private int _count;

    public WidgetScene()
    {
        Canvas = UiObjects.Canvas();
        EventSystem = new EngineObject("EventSystem").AddComponent<UIEventSystem>();
    }

    public UICanvas Canvas { get; }

    public UIEventSystem EventSystem { get; }

    public List<string> Heard { get; } = new();

    public T Add<T>(string name)
        where T : WSelectable, new()
    {
        // A step of 200 for a width of 100 leaves gaps (x is 0, 200, 400), so a click at one
        // widget's centre cannot land on its neighbour.
        var rect = UiObjects.Rect(Canvas, new Vector2(200 * _count++, 0), new Vector2(100, 50), name);
        rect.Owner.AddComponent<WImage>();
        return rect.Owner.AddComponent<T>();
    }

    public WToggle Toggle(string name, WToggleGroup? group = null, bool on = false)
    {
        var toggle = Add<WToggle>(name);
        toggle.group = group;
        // Set after the group, so a toggle starts on as a member, and before the listener, so its
        // own starting value is not heard.
        toggle.isOn = on;
        toggle.onValueChanged.AddListener(v => Heard.Add($"{name}:{v}"));
        return toggle;
    }

    public WTab Tab(string name, WTabGroup? group = null)
    {
        var tab = Add<WTab>(name);
        tab.group = group;
        tab.onValueChanged.AddListener(v => Heard.Add($"{name}:{v}"));
        return tab;
    }

    public static Vector2 Center(WSelectable widget)
    {
        var corners = widget.Owner.GetComponent<UIRectangle>()!.WorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle.
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    public static void Click(WSelectable widget)
    {
        UIPointerEvents.Press(Center(widget));
        UIPointerEvents.Release(Center(widget));
    }
}
