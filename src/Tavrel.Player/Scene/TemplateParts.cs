using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.Resources;
using Platform.Engine.UI;

namespace Tavrel.Player.Scene;

/// <summary>The pieces templates are made of: rectangles, texts, images, buttons and emitters under a parent.</summary>
internal static class TemplateParts
{
    // Dark ink on the screens' white, white on the buttons' blue, so the display shows them.
    private static readonly RgbaColor Ink = new(0.13f, 0.13f, 0.18f, 1f);
    private static readonly RgbaColor ButtonBlue = new(0.2f, 0.45f, 0.85f, 1f);

    /// <summary>
    /// A template under <paramref name="templates"/>, made by its builder, and the builder set as what copying it
    /// makes. Each object is built inactive and wired before it is activated, so its components start wired.
    /// </summary>
    public static T Template<T>(EngineObject templates, string name, Action<T> wire)
        where T : EngineComponent, new()
    {
        EngineObject Build(EngineObject? parent)
        {
            var obj = new EngineObject(name);
            obj.SetActive(false);
            obj.SetParent(parent);
            var rect = obj.AddComponent<UIRectangle>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            wire(obj.AddComponent<T>());
            obj.SetActive(true);
            return obj;
        }

        var template = Build(templates);
        template.Builder = () => Build(null);
        return template.GetComponent<T>()!;
    }

    public static UIRectangle Rect(EngineObject parent, string name, float width, float height, float x = 0f, float y = 0f)
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    public static UIText Text(EngineObject parent, string name, string text, int fontSize, float width = 800f, float height = 120f, float y = 0f)
    {
        var label = Rect(parent, name, width, height, 0f, y).Owner.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        label.Color = Ink;
        return label;
    }

    public static UIImage Image(EngineObject parent, string name, float width, float height, float x = 0f, float y = 0f) =>
        Rect(parent, name, width, height, x, y).Owner.AddComponent<UIImage>();

    /// <summary>A button with a picture to hit and, when given, a label; its click runs the action.</summary>
    public static UIButton Button(EngineObject parent, string name, Action onClick, string? label = null, float x = 0f, float y = 0f,
        float width = 400f, float height = 140f)
    {
        var image = Image(parent, name, width, height, x, y);
        image.Color = ButtonBlue;
        var button = image.Owner.AddComponent<UIButton>();
        button.OnClick.AddListener(onClick);
        if (label is not null)
        {
            Label(image.Owner, label);
        }

        return button;
    }

    /// <summary>
    /// A button's white label over the share of its width from <paramref name="from"/> to <paramref name="to"/>
    /// (0 is the left edge, 1 the right), inset a little: it stretches with the button when a screen resizes it.
    /// </summary>
    public static UIText Label(EngineObject button, string label, float from = 0f, float to = 1f)
    {
        var text = Text(button, "Label", label, 48);
        Stretch(text.Owner.GetComponent<UIRectangle>()!, new Vector2(from, 0f), new Vector2(to, 1f), new Vector2(-10f, -16f));
        text.Color = RgbaColor.White;
        return text;
    }

    /// <summary>Sets a rectangle to follow its parent's share between the anchors, grown by <paramref name="size"/>.</summary>
    public static void Stretch(UIRectangle rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A confetti emitter, with the burst that shows its plays.</summary>
    public static ParticleSystem Particles(EngineObject parent, string name, float x, float y)
    {
        var emitter = Rect(parent, name, 10f, 10f, x, y).Owner.AddComponent<ParticleSystem>();
        emitter.Owner.AddComponent<ConfettiBurst>();
        return emitter;
    }

    /// <summary>An image showing a packaged picture.</summary>
    public static UIImage Picture(EngineObject parent, string name, string sprite, float width, float height, float x = 0f, float y = 0f)
    {
        var image = Image(parent, name, width, height, x, y);
        image.Sprite = PackagedResources.Load<Sprite>(sprite);
        return image;
    }
}
