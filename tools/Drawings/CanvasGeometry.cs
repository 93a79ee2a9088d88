namespace Drawings;

/// <summary>
/// The level screen's canvas as the classifier's input depends on it: its size in canvas units,
/// the screen pixels per canvas unit, the offset of its lower-left corner from the screen's
/// (in canvas units), and the pencil's stamp size.
/// </summary>
public sealed record CanvasGeometry(float Width, float Height, float ScaleFactor, float OffsetX, float OffsetY, int StampSize)
{
    /// <summary>The screen box a drawing keeps to: the canvas seen in screen pixels, less a margin on every side.</summary>
    public DrawingBox ScreenBox(float marginPixels)
    {
        float left = OffsetX * ScaleFactor + marginPixels, bottom = OffsetY * ScaleFactor + marginPixels;
        return new DrawingBox(left, bottom, Width * ScaleFactor - 2 * marginPixels, Height * ScaleFactor - 2 * marginPixels);
    }
}
