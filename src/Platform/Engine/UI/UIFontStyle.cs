/*
 * The values combine as bits: Bold (1) | Italic (2) gives BoldAndItalic (3).
 */
namespace Platform.Engine.UI;

public enum UIFontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
