using System.Numerics;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Extensions;

/// <summary>Helpers over UI rectangles and their canvases. They keep no state and check nothing.</summary>
public static class WRectTransformExtensions
{
    /// <summary>The rectangle in world units with y turned downwards, built from the corners as they lie.</summary>
    public static UIRect GetWorldRect(this UIRectangle rt)
    {
        var corners = rt.WorldCorners();
        var bottomLeft = corners[0];
        var topLeft = corners[1];
        var topRight = corners[2];
        return new UIRect(topLeft.X, -topLeft.Y, topRight.X - topLeft.X, topLeft.Y - bottomLeft.Y);
    }

    public static MinMax GetAnchors(this UIRectangle rt) => new(rt.AnchorMin, rt.AnchorMax);

    public static void SetAnchors(this UIRectangle rt, MinMax anchors)
    {
        rt.AnchorMin = anchors.min;
        rt.AnchorMax = anchors.max;
    }

    public static UIRectangle? GetParent(this UIRectangle rt) => rt.ParentRectangle;

    public static float GetWidth(this UIRectangle rt) => rt.Rect.Width;

    public static float GetHeight(this UIRectangle rt) => rt.Rect.Height;

    public static Vector2 GetSize(this UIRectangle rt) => new(rt.GetWidth(), rt.GetHeight());

    public static void SetWidth(this UIRectangle rt, float width) => rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);

    public static void SetHeight(this UIRectangle rt, float height) => rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);

    public static void SetSize(this UIRectangle rt, float width, float height)
    {
        rt.SetWidth(width);
        rt.SetHeight(height);
    }

    public static void SetSize(this UIRectangle rt, Vector2 size) => rt.SetSize(size.X, size.Y);

    public static Vector2 GetLeft(this UIRectangle rt) => new(rt.OffsetMin.X, rt.AnchoredPosition.Y);

    public static Vector2 GetRight(this UIRectangle rt) => new(rt.OffsetMax.X, rt.AnchoredPosition.Y);

    public static Vector2 GetTop(this UIRectangle rt) => new(rt.AnchoredPosition.X, rt.OffsetMax.Y);

    public static Vector2 GetBottom(this UIRectangle rt) => new(rt.AnchoredPosition.X, rt.OffsetMin.Y);

    public static UICanvas? GetParentCanvas(this UIRectangle rt) => rt.Owner.GetComponentInParents<UICanvas>();

    public static UIRectangle? GetParentCanvasRectTransform(this UIRectangle rt) =>
        rt.GetParentCanvas()?.Owner.GetComponent<UIRectangle>();

    /// <summary>The first root canvas met going up from the nearest canvas; null when there is no canvas above.</summary>
    public static UICanvas? GetRootCanvas(this UIRectangle rt)
    {
        var canvas = rt.GetParentCanvas();
        while (canvas is not null && !canvas.IsRootCanvas)
        {
            canvas = canvas.Owner.Parent?.GetComponentInParents<UICanvas>();
        }

        return canvas;
    }

    public static UIRectangle? GetRootCanvasRectTransform(this UIRectangle rt) =>
        rt.GetRootCanvas()?.Owner.GetComponent<UIRectangle>();

    /// <summary>The world offset that puts the edge of <paramref name="rt"/> on the same edge of <paramref name="other"/>.</summary>
    public static Vector3 AlignEdges(this UIRectangle rt, UIRectangle other, RectEdge edge) => rt.AlignEdges(other, edge, edge);

    /// <summary>
    /// The world offset that, added to <paramref name="rt"/>'s position, puts its <paramref name="myEdge"/> on
    /// <paramref name="otherEdge"/> of <paramref name="other"/>: only x is set for left and right, only y for top and bottom.
    /// </summary>
    public static Vector3 AlignEdges(this UIRectangle rt, UIRectangle other, RectEdge myEdge, RectEdge otherEdge)
    {
        var result = Vector3.Zero;
        var mine = rt.GetWorldRect();
        var theirs = other.GetWorldRect();
        var target = EdgeValue(theirs, otherEdge) ?? 0f;
        switch (myEdge)
        {
            case RectEdge.Left:
            case RectEdge.Right:
                result.X = target - EdgeValue(mine, myEdge)!.Value;
                break;
            case RectEdge.Top:
            case RectEdge.Bottom:
                // The world rect's y points down, hence the turned-round difference.
                result.Y = EdgeValue(mine, myEdge)!.Value - target;
                break;
        }

        return result;
    }

    private static float? EdgeValue(UIRect rect, RectEdge edge) => edge switch
    {
        RectEdge.Left => rect.XMin,
        RectEdge.Right => rect.XMax,
        RectEdge.Top => rect.YMin,
        RectEdge.Bottom => rect.YMax,
        _ => null,
    };
}
