using Tavrel.Player.Scene;

namespace Tavrel.Player.Drawings;

/// <summary>The screen boxes sample drawings keep to, derived from the scene's canvas geometry.</summary>
public static class CanvasGeometryBoxes
{
    /// <summary>The canvas seen in screen pixels: sample drawings go anywhere on it.</summary>
    public static DrawingBox CanvasBox(this CanvasGeometry geometry) => geometry.ScreenBox(0f);

    /// <summary>The canvas seen in screen pixels, less a margin on every side.</summary>
    public static DrawingBox ScreenBox(this CanvasGeometry geometry, float marginPixels)
    {
        float left = geometry.OffsetX * geometry.ScaleFactor + marginPixels, bottom = geometry.OffsetY * geometry.ScaleFactor + marginPixels;
        return new DrawingBox(left, bottom, geometry.Width * geometry.ScaleFactor - 2 * marginPixels, geometry.Height * geometry.ScaleFactor - 2 * marginPixels);
    }
}
