using System.Numerics;

namespace Tavrel.Core;

/// <summary>
/// The part of the canvas cut around a stroke box given in screen pixels: the box in canvas pixels with a margin,
/// clamped to the canvas; pushed against the left or lower edge it keeps its size and reaches further the other way.
/// </summary>
internal readonly record struct CropWindow(int Left, int Bottom, int Width, int Height)
{
    public static CropWindow Compute(int canvasWidth, int canvasHeight, float scale, Vector2 offset,
        int minX, int maxX, int minY, int maxY, int marginX, int marginY)
    {
        var ox = (int)offset.X;
        var oy = (int)offset.Y;
        if (maxX - minX > canvasWidth) maxX = minX + canvasWidth;
        if (maxY - minY > canvasHeight) maxY = minY + canvasHeight;
        var x0 = (int)(Math.Max(minX, 0) / scale);
        var x1 = (int)(maxX / scale);
        var y0 = (int)(Math.Max(minY, 0) / scale);
        var y1 = (int)(maxY / scale);
        var width = Math.Min(x1 - x0 + 2 * marginX, canvasWidth);
        var height = Math.Min(y1 - y0 + 2 * marginY, canvasHeight);
        var left = Math.Max(x0 - marginX - ox, 0);
        var bottom = Math.Max(y0 - marginY - oy, 0);
        if (left + width > canvasWidth) width = canvasWidth - left;
        if (bottom + height > canvasHeight) height = canvasHeight - bottom;
        return new CropWindow(left, bottom, width, height);
    }
}
