/*
 * Turns the world's canvases into a flat list of draw items, finds the screen box where that list
 * differs from the last frame's, and paints single items. Render calls Collect, then Differences,
 * then Widened, swaps _items with _last, and hands Draw the items whose bounds touch the box.
 * Collect resolves tint, opacity and placement, so the later steps compare keys and boxes without
 * walking objects again. Text items get their Bounds only in Differences, so it has to run before
 * the swap and before anything tests those bounds. A graphic counts as turned when its Placement
 * has no Aligned box.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Engine.Rendering;

public sealed partial class UIRenderer
{
    // Pictures made afresh at each draw (turned raw images) cannot be compared: each gets a version of its own.
    private int _fresh;

    // What was drawn outside the items' keys: the changed boxes of raw images' pixels.
    private SKRectI _contentChanges;

    /// <summary>The frame's graphics in drawing order: every root canvas in creation order, each object's before its children.</summary>
    /// <remarks>Walks the engine's own lists: a frame where nothing changed allocates nothing.</remarks>
    private void Collect()
    {
        // After Render's swap this list may still hold the items of the frame before last, so it
        // is emptied here; its storage is reused.
        _items.Clear();
        _contentChanges = SKRectI.Empty;
        foreach (var component in EngineWorld.RequireCurrent().ComponentList)
        {
            if (component is UICanvas { IsOnActiveObject: true, Enabled: true } root && root.IsRootCanvas)
            {
                Walk(root.Owner, 1f);
            }
        }
    }

    /// <summary>
    /// Alpha is passed by value, so a group changes its own object and what lies below it, not its
    /// siblings.
    /// </summary>
    private void Walk(EngineObject obj, float alpha)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.ComponentList;
        // Groups are read in a pass of their own, before any graphic is added, so a group counts
        // for its object's graphics wherever it stands among the components. With 0.5 from above
        // and a group of 0.5 the result is 0.25, or 0.5 if the group ignores its parents.
        foreach (var component in components)
        {
            if (component is UICanvasGroup { IsAlive: true, Enabled: true } group)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        if (alpha <= 0f)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is UIGraphic { IsAlive: true, Enabled: true } graphic && graphic.RectTransform is { } rect)
            {
                Add(graphic, rect, alpha);
            }
        }

        foreach (var child in obj.ChildList)
        {
            Walk(child, alpha);
        }
    }

    /// <summary>
    /// Items that cannot be seen are left out, which shifts the index of those after them;
    /// Differences then sees the shifted ones as changed.
    /// </summary>
    private void Add(UIGraphic graphic, UIRectangle rect, float alpha)
    {
        var color = graphic.Color;
        if (graphic.Owner.GetComponent<UICanvasRenderer>() is { } renderer)
        {
            var tint = renderer.Color;
            color = new RgbaColor(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
        }

        // Group alpha scales only the alpha channel and ends up in the tint, so the key notices a
        // fading group without a field for it.
        var opacity = color.A * alpha;
        if (opacity <= 0f)
        {
            return;
        }

        // The order is bottom left, top left, top right, bottom right, as Placement.Of reads them;
        // it also flips y to the screen's downward axis.
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.WorldCorners(corners);
        var place = Placement.Of(corners, Height);
        var tinted = new SKColor(Byte(color.R), Byte(color.G), Byte(color.B), Byte(opacity));
        var scale = rect.LossyScale.Y;
        switch (graphic)
        {
            case UIText text:
                // Packs the settings that change a text's look into one number: style from bit 0,
                // alignment from bit 4, overflow from bit 12, rich text at bit 16. Alignment 4
                // with rich text and the rest zero gives 64 + 65536 = 65600.
                var flags = (int)text.FontStyle | (int)text.Alignment << 4 | (int)text.VerticalOverflow << 12 | (text.SupportRichText ? 1 << 16 : 0);
                // Bounds are laid out only for a text that differs from the last frame's (see Differences).
                _items.Add(new DrawItem(Key(place, tinted, text.Text, 0, text.FontSize * MathF.Abs(scale), flags, text.LineSpacing), DrawKind.Text, graphic, place, tinted, scale));
                break;
            case UIImage { Sprite: { } sprite }:
                // The sprite stays the same object when its texture's pixels are edited, so the
                // texture's ApplyCount serves as the version that makes the key differ.
                AddSprite(graphic, place, tinted, scale, sprite, Key(place, tinted, sprite, sprite.Texture.ApplyCount, flags: sprite.Texture.IsReadable ? 1 : 0));
                break;
            case UIRawImage { Texture: { } texture }:
                AddTexture(graphic, place, tinted, scale, texture);
                break;
            // Reached only when the cases above found no sprite or texture, so it has to stay
            // after them; the rectangle is filled with the plain tint.
            case UIImage or UIRawImage:
                _items.Add(new DrawItem(Key(place, tinted, null), place.Aligned is null ? DrawKind.TurnedFill : DrawKind.Fill, graphic, place, tinted, scale) { Bounds = Outer(place) });
                break;
        }
    }

    /// <summary>
    /// Whatever alters an item's picture must go into its key or into _contentChanges, otherwise
    /// Differences takes the item as unchanged and old pixels stay on the frame.
    /// </summary>
    private static DrawKey Key(in Placement place, SKColor tint, object? content, int version = 0, float size = 0f, int flags = 0, float spacing = 0f) =>
        new(content, version, place.BottomLeft, place.TopLeft, place.TopRight, place.BottomRight, tint, size, flags, spacing);

    /// <summary>
    /// An aligned sprite takes a picture from the cache at its exact pixel size; a turned one
    /// carries no picture, and Draw cuts its pixels from the texture.
    /// </summary>
    private void AddSprite(UIGraphic graphic, Placement place, SKColor tint, float scale, Sprite sprite, DrawKey key)
    {
        if (place.Aligned is not { } box)
        {
            _items.Add(new DrawItem(key, DrawKind.TurnedSprite, graphic, place, tint, scale) { Bounds = Outer(place) });
            return;
        }

        // Each edge is rounded by itself, because Draw places the picture unscaled on whole
        // pixels: 10.4 to 20.6 becomes 10 to 21, a picture 11 wide.
        var at = SKRectI.Round(box);
        if (at.Width > 0 && at.Height > 0 && _sprites.Get(sprite, at.Width, at.Height) is { } image)
        {
            _items.Add(new DrawItem(key, DrawKind.Sprite, graphic, place, tint, scale) { Bounds = at, At = at, Image = image });
        }
    }

    private void AddTexture(UIGraphic graphic, Placement place, SKColor tint, float scale, object texture)
    {
        if (TexturePixels.Of(texture) is not { } t)
        {
            return;
        }

        if (place.Aligned is not { } box)
        {
            // The new version makes this item differ from the last frame's, so its whole box is
            // drawn again at each Render, even if the texture stayed the same.
            _items.Add(new DrawItem(Key(place, tint, texture, ++_fresh), DrawKind.TurnedRaw, graphic, place, tint, scale) { Bounds = Outer(place) });
            return;
        }

        var at = SKRectI.Round(box);
        if (at.Width <= 0 || at.Height <= 0)
        {
            return;
        }

        var image = _raws.Get(texture, t.Pixels, t.Width, t.Height, at.Width, at.Height, out var changed);
        if (!changed.IsEmpty)
        {
            // The changed box comes in the picture's own pixels and is moved to the screen: 2 to 5
            // across in a picture at left 100 becomes 102 to 105.
            changed.Offset(at.Left, at.Top);
            _contentChanges = Union(_contentChanges, changed);
        }

        // The key has no version for the pixels: after an edit the item still equals the last one,
        // and only the box gathered in _contentChanges is redrawn.
        _items.Add(new DrawItem(Key(place, tint, texture), DrawKind.Raw, graphic, place, tint, scale) { Bounds = at, At = at, Image = image });
    }

    /// <summary>
    /// The box around every pixel that may differ from the last frame: the bounds, old and new, of the items that
    /// differ in order, and the changed pixels of raw images. Texts equal to the last frame's keep its bounds.
    /// </summary>
    private SKRectI Differences()
    {
        var box = _contentChanges;
        // The spans reach into the lists' own storage, so Bounds set through them stay in _items;
        // neither list may grow or shrink while they are in use.
        var items = CollectionsMarshal.AsSpan(_items);
        var last = CollectionsMarshal.AsSpan(_last);
        // Items are paired by index up to the longer list, so removed items at the end count too.
        // One inserted at the front shifts the rest, and their boxes join the result.
        for (var i = 0; i < Math.Max(items.Length, last.Length); i++)
        {
            if (i < items.Length && i < last.Length && items[i].Key == last[i].Key && items[i].Kind == last[i].Kind)
            {
                // Collect left this text without bounds, yet Render tests them when another change
                // touches the text, and the next frame needs them as its old box.
                if (items[i].Kind == DrawKind.Text)
                {
                    items[i].Bounds = last[i].Bounds;
                }

                continue;
            }

            // The old box is needed to clear what the item left behind, the new one to paint it
            // where it is now.
            if (i < last.Length)
            {
                box = Union(box, last[i].Bounds);
            }

            if (i < items.Length)
            {
                if (items[i].Kind == DrawKind.Text)
                {
                    items[i].Bounds = _texts.Bounds((UIText)items[i].Graphic, items[i].Place, items[i].Scale);
                }

                box = Union(box, items[i].Bounds);
            }
        }

        return box;
    }

    /// <summary>
    /// Relies on Render having clipped and cleared the canvas, and paints over what earlier items
    /// left there.
    /// </summary>
    private void Draw(SKCanvas canvas, in DrawItem item)
    {
        switch (item.Kind)
        {
            case DrawKind.Text:
                _texts.Draw(canvas, (UIText)item.Graphic, item.Place, item.Tint, item.Scale);
                break;
            case DrawKind.Sprite or DrawKind.Raw:
                Paint(item.Tint);
                canvas.DrawImage(item.Image, item.At.Left, item.At.Top, _paint);
                break;
            // The pixels are asked for again at drawing time; if there are none, no case matches
            // and the item is passed over.
            case DrawKind.TurnedSprite when TexturePixels.Of(((Sprite)item.Key.Content!).Texture) is { } t:
                var sprite = (Sprite)item.Key.Content!;
                var region = SKRectI.Round(SKRect.Create(sprite.X, sprite.Y, sprite.Width, sprite.Height));
                using (var bitmap = TexturePixels.Region(t.Pixels, t.Width, t.Height, region, _frame.ColorType))
                {
                    DrawTransformed(canvas, bitmap, item.Place, item.Tint);
                }

                break;
            case DrawKind.TurnedRaw when TexturePixels.Of(item.Key.Content) is { } t:
                using (var bitmap = TexturePixels.Region(t.Pixels, t.Width, t.Height, new SKRectI(0, 0, t.Width, t.Height), _frame.ColorType))
                {
                    DrawTransformed(canvas, bitmap, item.Place, item.Tint);
                }

                break;
            case DrawKind.Fill or DrawKind.TurnedFill:
                DrawFill(canvas, item.Place, item.Tint);
                break;
        }
    }

    /// <summary>
    /// The box grown until it holds every turned graphic it touches whole: the rasteriser places a path's edge pixels
    /// differently when the clip cuts the path.
    /// </summary>
    private SKRectI Widened(SKRectI box)
    {
        // One pass is not enough, as a grown box can touch an item already passed. With a box of 0
        // to 10 and items 18 to 30, then 8 to 20, the first pass reaches 20 and the second 30. It
        // ends because each growth takes in one more item whole.
        for (var grown = true; grown;)
        {
            grown = false;
            foreach (var item in CollectionsMarshal.AsSpan(_items))
            {
                if (item.Kind is DrawKind.TurnedFill or DrawKind.TurnedSprite or DrawKind.TurnedRaw
                    && item.Bounds.IntersectsWith(box) && !box.Contains(item.Bounds))
                {
                    box = SKRectI.Union(box, item.Bounds);
                    grown = true;
                }
            }
        }

        return box;
    }

    // The corners' box in whole pixels, a pixel more on each side for filtering.
    private static SKRectI Outer(Placement place)
    {
        var box = place.Aligned ?? place.Around;
        // Edges go outwards first, so 10.2 to 19.5 becomes 10 to 20, and 9 to 21 with the margin.
        var outer = SKRectI.Ceiling(box, outwards: true);
        outer.Inflate(1, 1);
        return outer;
    }

    /// <summary>
    /// An empty box must not take part, since its zero corner would stretch the union to the
    /// frame's top left.
    /// </summary>
    private static SKRectI Union(SKRectI a, SKRectI b) => a.IsEmpty ? b : b.IsEmpty ? a : SKRectI.Union(a, b);
}
