/*
 * Builds a small layout hierarchy for the layout tests: add components to the container, add
 * children, call Rebuild, then read sizes and corners. Children are laid out in the order they
 * were created.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.Tests.UI.Layout;

/// <summary>A canvas holding one container rectangle; children are added with layout elements of given minimum sizes.</summary>
public sealed class LayoutScene
{
    public LayoutScene(Vector2 containerSize)
    {
        Canvas = UiObjects.Canvas();
        // The fixed position (100, 100) is the lower-left corner that expected world coordinates
        // start from; a container of height h has its top at 100 + h.
        Container = UiObjects.Rect(Canvas, new Vector2(100, 100), containerSize, "container");
    }

    public UICanvas Canvas { get; }

    public UIRectangle Container { get; }

    public T Add<T>()
        where T : EngineComponent, new() => Container.Owner.AddComponent<T>();

    public UIRectangle Child(string name = "child")
    {
        var obj = new EngineObject(name);
        obj.SetParent(Container.Owner);
        var rect = obj.AddComponent<UIRectangle>();
        // The 10 by 10 start size makes it visible whether a layout group has resized the child.
        rect.SizeDelta = new Vector2(10, 10);
        return rect;
    }

    /// <summary>
    /// A value of -1 means unset, so a test names only the sizes it cares about.
    /// </summary>
    public WLayoutElement Element(float minWidth = -1, float minHeight = -1, float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1)
    {
        var element = Child().Owner.AddComponent<WLayoutElement>();
        element.minWidth = minWidth;
        element.minHeight = minHeight;
        element.preferredWidth = preferredWidth;
        element.preferredHeight = preferredHeight;
        element.flexibleWidth = flexibleWidth;
        return element;
    }

    public void Rebuild() => UILayout.ForceRebuildLayoutImmediate(Container);
}
