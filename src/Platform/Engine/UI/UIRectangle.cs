using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// The rectangle of a UI object, laid out in its parent's rectangle: anchors (fractions of the parent), size
/// added to the anchored span, pivot (fractions of its own size) and the pivot's offset from the anchors.
/// A rectangle without a parent rectangle sits at its anchored position in world units with its size as given.
/// No rotation; scale is uniform.
/// </summary>
public sealed class UIRectangle : EngineComponent
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    public float LocalScale { get; set; } = 1f;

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

    /// <summary>The rectangle in its own space, relative to its pivot: (xMin, yMin) and the size.</summary>
    public (float XMin, float YMin, float Width, float Height) Rect
    {
        get
        {
            var size = Size;
            return (-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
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

            var (xMin, yMin, width, height) = parent.Rect;
            var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            return new Vector2(xMin + width * anchor.X, yMin + height * anchor.Y) + AnchoredPosition;
        }
    }

    public float WorldScale => (ParentRectangle?.WorldScale ?? 1f) * LocalScale;

    /// <summary>The pivot's place in the world.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var parent = ParentRectangle;
            var local = LocalPosition;
            if (parent is null)
            {
                return new Vector3(local, 0f);
            }

            var origin = parent.WorldPosition;
            return origin + new Vector3(local * parent.WorldScale, 0f);
        }
    }

    /// <summary>The four corners in the world: bottom left, top left, top right, bottom right.</summary>
    public Vector3[] WorldCorners()
    {
        var (xMin, yMin, width, height) = Rect;
        var origin = WorldPosition;
        var scale = WorldScale;
        return new[]
        {
            origin + new Vector3(xMin * scale, yMin * scale, 0f),
            origin + new Vector3(xMin * scale, (yMin + height) * scale, 0f),
            origin + new Vector3((xMin + width) * scale, (yMin + height) * scale, 0f),
            origin + new Vector3((xMin + width) * scale, yMin * scale, 0f),
        };
    }

    public Vector2 WorldToLocal(Vector3 world)
    {
        var origin = WorldPosition;
        var scale = WorldScale;
        return new Vector2((world.X - origin.X) / scale, (world.Y - origin.Y) / scale);
    }

    public Vector3 LocalToWorld(Vector2 local) => WorldPosition + new Vector3(local * WorldScale, 0f);
}
