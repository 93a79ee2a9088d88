/*
 * Measures the content along one axis, sizes the rectangle to it and tells the parent's fitter
 * when the result differs from the last one. HandleSelfFittingAlongAxis drives the work and gets
 * its number from MeasureAlongAxis, which asks a grid for its own size or adds up the children
 * through SumOfChildren. Axis 0 is width and axis 1 is height throughout.
 */
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Extensions;

namespace Wevra.GameEngine.UI.Layout;

public partial class WContentSizeFitter
{
    private void HandleSelfFittingAlongAxis(int axis)
    {
        var size = MeasureAlongAxis(axis);
        var rect = RectTransform;
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == WFitMode.MinSize && size > 0f)
        {
            // The element's limit is a floor: content of 80 with a limit of 120 gives 120, and a
            // limit of -1 leaves 80.
            var target = m_LayoutElement is null ? size : Math.Max(size, axis == 0 ? m_LayoutElement.minWidthLimit : m_LayoutElement.minHeightLimit);
            rect.SetSizeWithCurrentAnchors((RectAxis)axis, target);
        }
        else if (fit == WFitMode.Expand && m_Viewport is not null && size > 0f)
        {
            var corners = m_Viewport.LocalCorners();
            // The larger of content and viewport wins: content of 300 in a viewport of 500 gives
            // 500, content of 700 stays 700.
            var viewportSize = axis == 0 ? corners[2].X - corners[0].X : corners[1].Y - corners[0].Y;
            var delta = rect.SizeDelta;
            rect.SizeDelta = axis == 0
                ? new System.Numerics.Vector2(Math.Max(size, viewportSize), delta.Y)
                : new System.Numerics.Vector2(delta.X, Math.Max(size, viewportSize));
        }

        if (m_LayoutElement is not null)
        {
            if (axis == 1 && m_VerticalFit == WFitMode.MinSize)
            {
                // The element gets the bare measurement, even 0; its setter applies the element's
                // own limits.
                m_LayoutElement.minHeight = size;
            }
            else if (axis == 0 && m_HorizontalFit == WFitMode.MinSize)
            {
                m_LayoutElement.minWidth = size;
            }
        }

        // The change climbs the chain of fitters until one keeps its size.
        if (axis == 0)
        {
            var width = rect.GetWidth();
            // The comparison ends the climb: an unchanged width does not call the parent.
            if (width != _lastWidth)
            {
                _lastWidth = width;
                ParentFitter?.ForceUpdate(0);
            }
        }
        else
        {
            var height = rect.GetHeight();
            if (height != _lastHeight)
            {
                _lastHeight = height;
                ParentFitter?.ForceUpdate(1);
            }
        }
    }

    private float MeasureAlongAxis(int axis)
    {
        switch (m_LayoutGroup)
        {
            case null:
                return SumOfChildren(axis, out _, out _);
            case WGridLayoutGroup grid:
                // Size is only refreshed by the grid's vertical pass, so that pass runs first, for
                // either axis.
                grid.SetLayoutVertical();
                return axis == 0 ? grid.Size.X : grid.Size.Y;
            case WHorizontalOrVerticalLayoutGroup linear:
                var sum = SumOfChildren(axis, out var count, out var largest);
                // True when the group stacks its children in the measured direction. Three
                // children of 50 with spacing 10 and padding 20 then need 150 + 20 + 20 = 190;
                // across it they need 50 + 20 = 70.
                var along = (linear is WVerticalLayoutGroup) == (axis == 1);
                var size = along ? sum + (count < 2 ? 0f : linear.spacing * (count - 1)) : largest;
                return size + (axis == 0 ? linear.padding.horizontal : linear.padding.vertical);
            default:
                // Zero keeps both fit modes from resizing the rectangle.
                return 0f;
        }
    }

    // Children active in the hierarchy with an enabled layout element that takes part.
    private float SumOfChildren(int axis, out int count, out float largest)
    {
        var sum = 0f;
        count = 0;
        largest = 0f;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveInHierarchy || child.GetComponent<WLayoutElement>() is not { Enabled: true } element || element.ignoreLayout)
            {
                continue;
            }

            // An unset minimum of -1 adds nothing, but the child still counts towards the spacing.
            var value = Math.Max(0f, axis == 0 ? element.minWidth : element.minHeight);
            sum += value;
            largest = Math.Max(largest, value);
            count++;
        }

        return sum;
    }
}
