using System.Numerics;
using Platform.Engine;
using Platform.Engine.Input;
using Platform.Engine.UI;
using Platform.Text;
using Wevra.GameEngine.UI;

namespace Wevra.Tests.UI.Input;

/// <summary>
/// A 400 x 60 field at (100, 100) whose viewport and text fill it; the text is 20 points, so each character is 10
/// units wide and each line 20 high: character i of the first line spans x 100 + 10i to 110 + 10i, y 140 to 160.
/// </summary>
public sealed class FieldScene
{
    public static readonly TextFontAsset Font = new("test", Enumerable.Range(0, 0x3000).Select(i => (char)i));

    public FieldScene(WInputField.LineType lineType = WInputField.LineType.SingleLine, Vector2? size = null, Action<WInputField>? setUp = null, float canvasHeight = 1000)
    {
        Canvas = UiObjects.Canvas(1000, canvasHeight);
        EventSystem = new EngineObject("EventSystem").AddComponent<UIEventSystem>();
        var rect = UiObjects.Rect(Canvas, new Vector2(100, 100), size ?? new Vector2(400, 60), "field");
        rect.Owner.SetActive(false);
        rect.Owner.AddComponent<WImage>();
        Viewport = UiObjects.Stretched(rect.Owner, "viewport");
        var textRect = UiObjects.Stretched(Viewport.Owner, "text");
        Text = textRect.Owner.AddComponent<WText>();
        Text.FontAsset = Font;
        Text.FontSize = 20;
        Field = rect.Owner.AddComponent<WInputField>();
        Field.textComponent = Text;
        Field.textViewport = Viewport;
        Field.lineType = lineType;
        Field.contentType = WInputField.ContentType.Standard;
        Field.onValueChanged.AddListener(t => Heard.Add("changed:" + t));
        Field.onSubmit.AddListener(t => Heard.Add("submit:" + t));
        setUp?.Invoke(Field);
        rect.Owner.SetActive(true);
    }

    public UICanvas Canvas { get; }

    public UIEventSystem EventSystem { get; }

    public UIRectangle Viewport { get; }

    public WText Text { get; }

    public WInputField Field { get; }

    public List<string> Heard { get; } = new();

    /// <summary>A point on the left half of character i of line 0.</summary>
    public static Vector2 At(int i, int line = 0) => new(100 + 10 * i + 2, 150 - 20 * line);

    /// <summary>Selects the field and runs the frame that activates it.</summary>
    public void Focus(EngineWorld world)
    {
        EventSystem.SetSelectedObject(Field.Owner);
        world.RunFrame(0.1f);
    }

    public void Keys(EngineWorld world, params InputEvent[] events)
    {
        foreach (var e in events)
        {
            InputEventQueue.Post(e);
        }

        world.RunFrame(0.1f);
    }

    public string Selection => $"{Field.selectionStringAnchorPosition}-{Field.selectionStringFocusPosition}";
}
