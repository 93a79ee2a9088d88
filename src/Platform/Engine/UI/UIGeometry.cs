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

    /// <summary>
    /// A screen point in the rectangle's own space (relative to its pivot): where the view ray through the point
    /// meets the rectangle's plane. False when the plane is edge-on to the view or the scale is zero.
    /// </summary>
    public static bool ScreenPointToLocalPoint(UIRectangle rectangle, Vector2 screen, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rectangle);
        local = default;
        var start = ScreenToWorldPoint(camera, screen);
        var matrix = rectangle.LocalToWorldMatrix;
        var origin = matrix.Translation;
        var normal = Vector3.TransformNormal(Vector3.UnitZ, matrix);
        if (MathF.Abs(normal.Z) < 1e-6f)
        {
            return false;
        }

        // The view looks along z, so the ray is start + t * (0, 0, 1).
        var t = Vector3.Dot(origin - start, normal) / normal.Z;
        var onPlane = start + new Vector3(0f, 0f, t);
        local = rectangle.WorldToLocal(onPlane);
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool Contains(UIRectangle rectangle, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPoint(rectangle, screen, camera, out var local) && rectangle.Rect.Contains(local);
}
