/*
 * Identifies drawing tools by fixed numbers; zero has no name, so a default value is not None.
 */
namespace Tavrel.UI.Components;

public enum DrawingToolID
{
    None = -1,
    Pencil = 1,
    Highlighter = 2,
    Spray = 3,
    Pattern = 4,
    Shape = 5,
    MultiColor = 6,
    FadingInk = 7,
    Animated = 8,
    Mirror = 9,
    Pixel = 10,
    LiteBrite = 11,
    Stamp = 12,
    Eraser = 13,
}
