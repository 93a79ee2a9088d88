using System.Text.Json;

namespace Tavrel.Player.Scene;

/// <summary>
/// The level screen's canvas as the classifier's input depends on it: its size in canvas units,
/// the screen pixels per canvas unit, the offset of its lower-left corner from the screen's
/// (in canvas units), the pencil's stamp size and its brush texture (a packaged resource path). The
/// designer data holds it under "drawingCanvas"; the scene and the sample model maker read the same entry.
/// </summary>
public sealed record CanvasGeometry(float Width, float Height, float ScaleFactor, float OffsetX, float OffsetY, int StampSize, string BrushTexture)
{
    public const string DesignerKey = "drawingCanvas";

    /// <summary>The packaged designer data file, relative to an assets folder.</summary>
    public static string DesignerFile { get; } = Path.Combine("Scene", "AssetManifest.json");

    /// <summary>Reads the geometry from a designer data file; throws <see cref="InvalidDataException"/> when it is missing or malformed.</summary>
    public static CanvasGeometry Load(string designerFilePath)
    {
#pragma warning disable RS0030 // the packaged designer data file: no data folder file
        using var document = JsonDocument.Parse(File.ReadAllBytes(designerFilePath));
#pragma warning restore RS0030
        return From(document.RootElement) ?? throw new InvalidDataException($"{designerFilePath} has no \"{DesignerKey}\".");
    }

    /// <summary>The geometry of a parsed designer document, or none when it has no entry.</summary>
    public static CanvasGeometry? From(JsonElement designerValues)
    {
        if (designerValues.ValueKind != JsonValueKind.Object || !designerValues.TryGetProperty(DesignerKey, out var canvas))
            return null;
        try
        {
            return new CanvasGeometry(
                canvas.GetProperty("width").GetSingle(),
                canvas.GetProperty("height").GetSingle(),
                canvas.GetProperty("scaleFactor").GetSingle(),
                canvas.GetProperty("offsetX").GetSingle(),
                canvas.GetProperty("offsetY").GetSingle(),
                canvas.GetProperty("stampSize").GetInt32(),
                canvas.GetProperty("brushTexture").GetString() ?? string.Empty);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"\"{DesignerKey}\" is malformed: {e.Message}", e);
        }
    }
}
