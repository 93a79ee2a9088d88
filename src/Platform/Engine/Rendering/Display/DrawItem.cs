using Platform.Engine.UI;
using SkiaSharp;

namespace Platform.Engine.Rendering;

/// <summary>
/// One graphic as a frame draws it. Two items of equal <see cref="Key"/> draw the same pixels, all inside
/// <see cref="Bounds"/>, so where two frames' items in order are equal, the pixels are too.
/// </summary>
internal record struct DrawItem(DrawKey Key, DrawKind Kind, UIGraphic Graphic, UIRenderer.Placement Place, SKColor Tint, float Scale)
{
    /// <summary>Where the item may put pixels (top left origin), empty for none.</summary>
    public SKRectI Bounds { get; set; }

    /// <summary>Where an aligned picture goes, in whole pixels.</summary>
    public SKRectI At { get; init; }

    /// <summary>The picture an aligned sprite or raw image shows.</summary>
    public SKImage? Image { get; init; }
}

/// <summary>What a graphic's pixels depend on, beyond the frames' shared state.</summary>
/// <param name="Content">The text, sprite or texture (compared by reference but for text), null for a fill.</param>
/// <param name="Version">The sprite's texture's apply count; for a picture made afresh each frame, a number never seen before.</param>
internal readonly record struct DrawKey(
    object? Content, int Version, SKPoint A, SKPoint B, SKPoint C, SKPoint D, SKColor Tint, float Size, int Flags, float Spacing);

internal enum DrawKind
{
    Text,
    Sprite,
    TurnedSprite,
    Raw,
    TurnedRaw,
    Fill,
    TurnedFill,
}
