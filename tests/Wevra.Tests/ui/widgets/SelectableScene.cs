/*
 * Builds the world that pointer tests act on and logs what its widget does, so that a test can
 * compare whole sequences. States takes the state changes, while Heard mixes the widget's own
 * events with the static WSelectable hooks in the order they fire. Because those hooks outlive the
 * scene, whoever creates one must call Unhook when done.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Widgets;

/// <summary>A canvas with an event system and one widget at (100, 100) of 100 x 50, its image tinted by a transition.</summary>
public sealed class SelectableScene
{
    /// <summary>
    /// The centre of the widget, whose rectangle spans (100, 100) to (200, 150).
    /// </summary>
    public static readonly Vector2 Inside = new(150, 125);
    public static readonly Vector2 Outside = new(500, 500);

    public SelectableScene(bool withEventSystem = true)
    {
        Canvas = UiObjects.Canvas();
        if (withEventSystem)
        {
            EventSystem = new EngineObject("EventSystem").AddComponent<UIEventSystem>();
        }

        var rect = UiObjects.Rect(Canvas, new Vector2(100, 100), new Vector2(100, 50), "button");
        Image = rect.Owner.AddComponent<WImage>();
        Widget = rect.Owner.AddComponent<WSelectable>();
        Widget.Transitions = new List<WTransition> { new() { m_TargetGraphic = Image } };
        // Subscribed after the set-up above, so state changes made during it stay out of the log.
        Widget.OnSelectionStateChanged += s => States.Add(s);
        Widget.OnPointerDownEvent.AddListener(() => Heard.Add("down"));
        Widget.OnPointerUpEvent.AddListener(() => Heard.Add("up"));
        WSelectable.OnPointerDownFired += DownFired;
        WSelectable.OnPointerUpFired += UpFired;
    }

    public UICanvas Canvas { get; }

    public UIEventSystem? EventSystem { get; }

    public WImage Image { get; }

    public WSelectable Widget { get; }

    public List<WSelectable.SelectionState> States { get; } = new();

    public List<string> Heard { get; } = new();

    public void Unhook()
    {
        WSelectable.OnPointerDownFired -= DownFired;
        WSelectable.OnPointerUpFired -= UpFired;
    }

    private void DownFired(UIPointerEvent e) => Heard.Add("downFired");

    private void UpFired(UIPointerEvent e) => Heard.Add("upFired");
}
