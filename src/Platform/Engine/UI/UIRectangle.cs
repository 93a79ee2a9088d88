using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle: anchors (fractions of the parent), size
/// added to the anchored span, pivot (fractions of its own size) and the pivot's offset from the anchors; it
/// also carries the object's rotation and scale about the pivot. A rectangle without a parent rectangle sits
/// at its anchored position in world units with its size as given.
/// </summary>
public sealed partial class UIRectangle : EngineComponent
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>Changing the anchors or the size delta tells the UI components of the object (and of stretched children) its size changed.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeDimension(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeDimension(ref _anchorMax, value);
    }

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => ChangeDimension(ref _sizeDelta, value);
    }

    public Vector2 AnchoredPosition { get; set; }

    public UIRectangle? ParentRectangle => Owner.Parent?.GetComponent<UIRectangle>();

    /// <summary>Width and height in the rectangle's own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRectangle;
            return parent is null ? SizeDelta : parent.Size * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    /// <summary>The rectangle in its own space, relative to its pivot.</summary>
    public UIRect Rect
    {
        get
        {
            var size = Size;
            return new UIRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The pivot's place in the parent's space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parent = ParentRectangle;
            if (parent is null)
            {
                return AnchoredPosition;
            }

            var rect = parent.Rect;
            var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return new Vector2(rect.X + rect.Width * anchor.X, rect.Y + rect.Height * anchor.Y) + AnchoredPosition;
        }
    }

    /// <summary>The size along one axis.</summary>
    public float GetSize(RectAxis axis) => axis == RectAxis.Horizontal ? Size.X : Size.Y;

    /// <summary>Makes the size along the axis the given one, keeping the anchors (the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRectangle;
        var span = parent is null ? Vector2.Zero : parent.Size * (AnchorMax - AnchorMin);
        SizeDelta = axis == RectAxis.Horizontal
            ? new Vector2(size - span.X, SizeDelta.Y)
            : new Vector2(SizeDelta.X, size - span.Y);
    }
}
