using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>Conversions between screen pixels, the world and UI rectangles. Without a camera, world units are pixels.</summary>
public static class UIGeometry
{
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera is null ? new Vector2(world.X, world.Y) : camera.WorldToScreenPoint(world);

    public static Vector3 ScreenToWorldPoint(Camera? camera, Vector2 screen) =>
        camera is null ? new Vector3(screen, 0f) : camera.ScreenToWorldPoint(screen);

    /// <summary>A screen point in the rectangle's own space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPoint(UIRectangle rectangle, Vector2 screen, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rectangle);
        local = rectangle.WorldToLocal(ScreenToWorldPoint(camera, screen));
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool Contains(UIRectangle rectangle, Vector2 screen, Camera? camera)
    {
        if (!ScreenPointToLocalPoint(rectangle, screen, camera, out var local))
        {
            return false;
        }

        var (xMin, yMin, width, height) = rectangle.Rect;
        return local.X >= xMin && local.X <= xMin + width && local.Y >= yMin && local.Y <= yMin + height;
    }
}
