/*
 * Finds the pixel box of a text's ink without painting, from the same Layout that Draw uses, so
 * the two agree on every line's place.
 */
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Engine.Rendering;

internal sealed partial class UITextPainter
{
    /// <summary>Where <see cref="Draw"/> puts ink, rounded out, with a pixel more for smoothing; empty when it draws nothing.</summary>
    public SKRectI Bounds(UIText text, UIRenderer.Placement place, float scale)
    {
        if (Layout(text, place, scale) is not { } layout)
        {
            return SKRectI.Empty;
        }

        using var font = layout.Font;
        var ink = SKRect.Empty;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            font.MeasureText(layout.Lines[i], out var bounds);
            if (bounds.IsEmpty)
            {
                continue;
            }

            // Measured bounds are relative to the line's start on its baseline, so they are moved
            // to the screen.
            bounds.Offset(layout.X(i), layout.Baseline(i));
            ink = ink.IsEmpty ? bounds : SKRect.Union(ink, bounds);
        }

        if (text.VerticalOverflow == VerticalWrapMode.Truncate)
        {
            ink = SKRect.Intersect(ink, layout.Box);
        }

        if (ink.IsEmpty)
        {
            return SKRectI.Empty;
        }

        var outer = SKRectI.Ceiling(ink, outwards: true);
        // Ink from 10.3 to 20.6 becomes 10 to 21, then 8 to 23.
        outer.Inflate(2, 2);
        return outer;
    }
}
