/*
 * Builds the scroll view, its content and a view template for the scroll tests, and offers the
 * measures they assert on. The constructor only wires the objects, so a test can still change
 * settings, such as the spacing, before Initialize hands the template to the view and adds
 * numbered items. The edges, counts and the Shown string are worked out anew at each read, so they
 * follow the frames a test runs.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;
using Wevra.GameEngine.UI;
using Wevra.GameEngine.UI.Layout;

namespace Wevra.Tests.UI.Scroll;

/// <summary>
/// A 300 x 500 scroll view at (100, 100) of a 1000 x 1000 canvas; its content hangs from the top, is laid out by a
/// vertical layout group and sized to its views, 100 units high each (or cells of a grid).
/// </summary>
public sealed class ScrollScene
{
    /// <summary>
    /// A null size gives the 300 x 500 view. The grid is checked first, so it wins over horizontal
    /// for the content's layout.
    /// </summary>
    public ScrollScene(Vector2? size = null, bool grid = false, bool nested = false, bool horizontal = false)
    {
        Canvas = UiObjects.Canvas();
        Rect = UiObjects.Rect(Canvas, new Vector2(100, 100), size ?? new Vector2(300, 500), "scroll");
        Rect.Owner.AddComponent<WImage>();
        View = nested ? Rect.Owner.AddComponent<WNestedScrollView>() : Rect.Owner.AddComponent<WScrollView>();
        Content = UiObjects.Stretched(Rect.Owner, "content");
        Content.AnchorMin = new Vector2(0, 1);
        Content.Pivot = new Vector2(0, 1);
        Content.SizeDelta = Vector2.Zero;
        if (grid)
        {
            Grid = Content.Owner.AddComponent<WGridLayoutGroup>();
            Grid.cellSize = new Vector2(100, 100);
            Grid.constraint = WGridLayoutGroup.Constraint.FixedColumnCount;
            Grid.constraintCount = 3;
            View.GridLayoutGroup = Grid;
            View.UseGridLayoutGroup = true;
        }
        else if (horizontal)
        {
            // Both anchors sit on the left edge, so the content spans the view's height and leaves
            // its width to the fitter.
            Content.AnchorMax = new Vector2(0, 1);
            Content.AnchorMin = Vector2.Zero;
            Content.Owner.AddComponent<WHorizontalLayoutGroup>().childForceExpandWidth = false;
            View.horizontal = true;
            View.vertical = false;
            View.BufferAxis = WScrollView.Axis.Horizontal;
        }
        else
        {
            Content.Owner.AddComponent<WVerticalLayoutGroup>().childForceExpandHeight = false;
        }

        var fitter = Content.Owner.AddComponent<WContentSizeFitter>();
        if (horizontal)
        {
            fitter.horizontalFit = WFitMode.MinSize;
        }
        else
        {
            fitter.verticalFit = WFitMode.MinSize;
        }

        View.content = Content;
        Template = MakeTemplate<ItemView>("template", 100, horizontal);
    }

    public UICanvas Canvas { get; }

    public UIRectangle Rect { get; }

    public WScrollView View { get; }

    public UIRectangle Content { get; }

    public WGridLayoutGroup? Grid { get; }

    public ItemView Template { get; }

    public int Created { get; private set; }

    public T MakeTemplate<T>(string name, float extent = 100, bool horizontal = false)
        where T : ItemView, new()
    {
        // A local function, so that the template's Builder can make further objects with the same
        // name, extent and view class.
        EngineObject Build()
        {
            var obj = new EngineObject(name);
            var rect = obj.AddComponent<UIRectangle>();
            rect.SizeDelta = new Vector2(100, extent);
            var element = obj.AddComponent<WLayoutElement>();
            element.minHeight = extent;
            // The height is set for both directions, the width only for a horizontal list; -1 asks
            // for no minimum.
            element.minWidth = horizontal ? extent : -1;
            obj.AddComponent<T>();
            return obj;
        }

        var template = Build();
        template.Builder = Build;
        template.SetActive(false);
        return template.GetComponent<T>()!;
    }

    public void Initialize(int items = 0)
    {
        // The callback counts views newly made, so a view taken from the pool leaves Created as it
        // was.
        View.Initialize(Template, _ => Created++);
        for (var i = 0; i < items; i++)
        {
            View.AddElement(new Item($"{i}"));
        }
    }

    /// <summary>
    /// Corner 1 is at the top and corner 0 at the bottom, with Y growing upwards.
    /// </summary>
    public float ViewTop => Rect.WorldCorners()[1].Y;

    public float ViewBottom => Rect.WorldCorners()[0].Y;

    public string Shown => string.Join(" ", View.GetVisibleElements().Select(v => v.Data));

    /// <summary>
    /// Counts the views lying wholly above the top edge as well as the one crossing or touching it;
    /// 0.01 absorbs rounding.
    /// </summary>
    public int ViewsReachingTop => View.GetVisibleElements().Count(v => v.RectTransform!.WorldCorners()[1].Y >= ViewTop - 0.01f);

    public int ViewsReachingBottom => View.GetVisibleElements().Count(v => v.RectTransform!.WorldCorners()[0].Y <= ViewBottom + 0.01f);

    public static UIPointerEvent Pointer(Vector2 position, Vector2 press) => new(0, position, press, null);
}
