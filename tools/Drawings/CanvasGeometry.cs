using System.Text.Json;

namespace Drawings;

/// <summary>
/// The level screen's canvas as the classifier's input depends on it: its size in canvas units,
/// the screen pixels per canvas unit, the offset of its lower-left corner from the screen's
/// (in canvas units), the pencil's stamp size and its brush texture (a packaged resource path). The
/// designer data holds it under "drawingCanvas".
/// </summary>
public sealed record CanvasGeometry(float Width, float Height, float ScaleFactor, float OffsetX, float OffsetY, int StampSize, string BrushTexture)
{
    public const string DesignerKey = "drawingCanvas";

    /// <summary>Sample drawings keep this many screen pixels inside the canvas edge.</summary>
    public const float DrawingMarginPixels = 40f;

    /// <summary>The packaged designer data file, relative to an assets folder.</summary>
    public static string DesignerFile { get; } = Path.Combine("Scene", "AssetManifest.json");

    /// <summary>Reads the geometry from a designer data file.</summary>
    public static CanvasGeometry Load(string designerFilePath)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(designerFilePath));
        if (!document.RootElement.TryGetProperty(DesignerKey, out var canvas))
            throw new InvalidDataException($"{designerFilePath} has no \"{DesignerKey}\".");
        return new CanvasGeometry(
            canvas.GetProperty("width").GetSingle(),
            canvas.GetProperty("height").GetSingle(),
            canvas.GetProperty("scaleFactor").GetSingle(),
            canvas.GetProperty("offsetX").GetSingle(),
            canvas.GetProperty("offsetY").GetSingle(),
            canvas.GetProperty("stampSize").GetInt32(),
            canvas.GetProperty("brushTexture").GetString() ?? string.Empty);
    }

    /// <summary>The screen box sample drawings keep to.</summary>
    public DrawingBox DrawingBox() => ScreenBox(DrawingMarginPixels);

    /// <summary>The screen box a drawing keeps to: the canvas seen in screen pixels, less a margin on every side.</summary>
    public DrawingBox ScreenBox(float marginPixels)
    {
        float left = OffsetX * ScaleFactor + marginPixels, bottom = OffsetY * ScaleFactor + marginPixels;
        return new DrawingBox(left, bottom, Width * ScaleFactor - 2 * marginPixels, Height * ScaleFactor - 2 * marginPixels);
    }
}
