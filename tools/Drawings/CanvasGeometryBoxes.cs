using Tavrel.Player.Scene;

namespace Drawings;

/// <summary>The screen boxes sample drawings keep to, derived from the scene's canvas geometry.</summary>
public static class CanvasGeometryBoxes
{
    /// <summary>Sample drawings keep this many screen pixels inside the canvas edge.</summary>
    public const float DrawingMarginPixels = 40f;

    /// <summary>The screen box sample drawings keep to.</summary>
    public static DrawingBox DrawingBox(this CanvasGeometry geometry) => geometry.ScreenBox(DrawingMarginPixels);

    /// <summary>The screen box a drawing keeps to: the canvas seen in screen pixels, less a margin on every side.</summary>
    public static DrawingBox ScreenBox(this CanvasGeometry geometry, float marginPixels)
    {
        float left = geometry.OffsetX * geometry.ScaleFactor + marginPixels, bottom = geometry.OffsetY * geometry.ScaleFactor + marginPixels;
        return new DrawingBox(left, bottom, geometry.Width * geometry.ScaleFactor - 2 * marginPixels, geometry.Height * geometry.ScaleFactor - 2 * marginPixels);
    }
}
