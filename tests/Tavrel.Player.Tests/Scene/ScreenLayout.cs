using System.Drawing;
using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Tavrel.Player.Tests.Scene;

/// <summary>
/// What a person sees of one screen or popup, read from its objects: every visible image and text with its
/// screen rectangle, and the faults of their layout. Two visible things may lie on one another only when one
/// holds the other (a label on its button, a badge on its button) or when the pair is declared as designed to;
/// a thing lies within the nearest visible thing holding it (a button within its card); a text must fit its
/// rectangle as the display draws it; nothing may leave the screen.
/// </summary>
internal sealed partial class ScreenLayout
{
    private const float Slack = 1f;
    private readonly List<Item> _items = new();
    private readonly int _width;
    private readonly int _height;

    private ScreenLayout(int width, int height)
    {
        _width = width;
        _height = height;
    }

    /// <summary>The visible images and texts under <paramref name="root"/> (the root's own graphic counts as its backdrop).</summary>
    public static ScreenLayout Of(EngineObject root, int width, int height)
    {
        var layout = new ScreenLayout(width, height);
        layout.Collect(root, 1f);
        return layout;
    }

    /// <summary>
    /// Every fault: overlaps between things neither of which holds the other, unless <paramref name="designed"/>
    /// pairs their names; texts that do not fit; things past the screen's edges.
    /// </summary>
    public List<string> Faults(UIRenderer measure, IReadOnlyCollection<(string, string)> designed)
    {
        var faults = new List<string>();
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var r = item.Box;
            if (r.Left < -Slack || r.Top < -Slack || r.Right > _width + Slack || r.Bottom > _height + Slack)
            {
                faults.Add($"{item.Name} {Describe(r)} leaves the {_width} x {_height} screen");
            }

            // Things are listed holders first, so the nearest holder is the last one before.
            if (_items.Take(i).LastOrDefault(h => Holds(h.Graphic.Owner, item.Graphic.Owner)) is { Graphic: not null } holder
                && !Designed(designed, item.Leaf, holder.Leaf))
            {
                if (!Inside(r, holder.Box))
                {
                    faults.Add($"{item.Name} {Describe(r)} runs past {holder.Name} {Describe(holder.Box)}");
                }
                else if (holder.Graphic is UIImage { Sprite: { } outline } && OutsideOutline(r, holder.Box, outline) is { } corner)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{item.Name} {Describe(r)} runs past the outline of {holder.Name} at ({corner.X:0},{corner.Y:0})"));
                }
            }

            if (item.Graphic is UIText text)
            {
                var (w, h) = measure.MeasureText(text, r.Width, text.RectTransform!.LossyScale.Y);
                if (w > r.Width + Slack || h > r.Height + Slack)
                {
                    faults.Add(string.Create(CultureInfo.InvariantCulture, $"{item.Name} \"{text.Text}\" needs {w:0} x {h:0}, its rectangle is {r.Width:0} x {r.Height:0}"));
                }
            }
        }

        for (var i = 0; i < _items.Count; i++)
        {
            for (var j = i + 1; j < _items.Count; j++)
            {
                var (a, b) = (_items[i], _items[j]);
                if (Holds(a.Graphic.Owner, b.Graphic.Owner) || Holds(b.Graphic.Owner, a.Graphic.Owner)) continue;
                if (Designed(designed, a.Leaf, b.Leaf)) continue;
                var both = RectangleF.Intersect(a.Box, b.Box);
                if (both.Width > Slack && both.Height > Slack)
                {
                    faults.Add($"{a.Name} {Describe(a.Box)} overlaps {b.Name} {Describe(b.Box)}");
                }
            }
        }

        return faults;
    }

    private void Collect(EngineObject obj, float alpha)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<UICanvasGroup>() is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        foreach (var graphic in obj.GetComponents<UIGraphic>())
        {
            if (graphic.Enabled && graphic.RectTransform is { } rect && Visible(graphic, alpha))
            {
                var c = rect.WorldCorners();
                var box = RectangleF.FromLTRB(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
                _items.Add(new Item(PathOf(obj), obj.Name, graphic, box));
            }
        }

        foreach (var child in obj.Children) Collect(child, alpha);
    }

    private static bool Visible(UIGraphic graphic, float alpha) => graphic switch
    {
        UIText text => Tags().Replace(text.Text, string.Empty).Trim().Length > 0 && text.Color.A * alpha > 0f,
        _ => graphic.Color.A * alpha > 0f,
    };

    private static bool Designed(IReadOnlyCollection<(string, string)> designed, string a, string b) =>
        designed.Contains((a, b)) || designed.Contains((b, a)) || designed.Contains((a, "*")) || designed.Contains((b, "*"));

    private static bool Inside(RectangleF inner, RectangleF outer) =>
        inner.Left >= outer.Left - Slack && inner.Top >= outer.Top - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    // A corner of the inner box (a pixel in from it) where the holder's picture, stretched over its box, is clear:
    // a square badge on a button's rounded end.
    private static PointF? OutsideOutline(RectangleF inner, RectangleF outer, Sprite sprite)
    {
        if (!sprite.Texture.IsReadable || outer.Width <= 0f || outer.Height <= 0f) return null;
        foreach (var (x, y) in new[] { (inner.Left + Slack, inner.Top + Slack), (inner.Right - Slack, inner.Top + Slack), (inner.Left + Slack, inner.Bottom - Slack), (inner.Right - Slack, inner.Bottom - Slack) })
        {
            var px = (int)(sprite.X + (x - outer.Left) / outer.Width * sprite.Width);
            var py = (int)(sprite.Y + (y - outer.Top) / outer.Height * sprite.Height);
            px = Math.Clamp(px, 0, sprite.Texture.Width - 1);
            py = Math.Clamp(py, 0, sprite.Texture.Height - 1);
            if (sprite.Texture.GetPixel(px, py).A < 0.5f) return new PointF(x, y);
        }

        return null;
    }

    private static bool Holds(EngineObject holder, EngineObject obj)
    {
        for (var o = obj.Parent; o is not null; o = o.Parent)
        {
            if (o == holder) return true;
        }

        return false;
    }

    private static string PathOf(EngineObject obj) => obj.Parent is { } parent && parent.GetComponent<UIRectangle>() is not null && parent.Parent is not null
        ? PathOf(parent) + "/" + obj.Name
        : obj.Name;

    private static string Describe(RectangleF r) => string.Create(CultureInfo.InvariantCulture, $"[{r.Left:0},{r.Top:0} .. {r.Right:0},{r.Bottom:0}]");

    [GeneratedRegex("<[^<>]+>")]
    private static partial Regex Tags();

    // Boxes count y up from the screen's bottom, as the engine does: Top is the lower edge's y.
    private readonly record struct Item(string Name, string Leaf, UIGraphic Graphic, RectangleF Box);
}
