using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Wevra.Tests.UI;

/// <summary>Builds UI objects for the toolkit's tests.</summary>
public static class UiObjects
{
    /// <summary>A root canvas whose rectangle has its lower-left corner at the world origin.</summary>
    public static UICanvas Canvas(float width = 1000, float height = 1000, string name = "Canvas")
    {
        var obj = new EngineObject(name);
        var canvas = obj.AddComponent<UICanvas>();
        var rect = obj.AddComponent<UIRectangle>();
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        return canvas;
    }

    /// <summary>A child rectangle with its pivot and anchors at the parent's lower left, at the given place and size.</summary>
    public static UIRectangle Rect(EngineObject parent, Vector2 position, Vector2 size, string name = "rect")
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static UIRectangle Rect(UICanvas canvas, Vector2 position, Vector2 size, string name = "rect") =>
        Rect(canvas.Owner, position, size, name);

    /// <summary>A child stretched over its parent.</summary>
    public static UIRectangle Stretched(EngineObject parent, string name = "stretched")
    {
        var obj = new EngineObject(name);
        obj.SetParent(parent);
        var rect = obj.AddComponent<UIRectangle>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}
