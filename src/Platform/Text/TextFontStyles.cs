namespace Platform.Text;

/// <summary>Style flags of a text.</summary>
[Flags]
public enum TextFontStyles
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    UpperCase = 16,
    SmallCaps = 32,
    Strikethrough = 64,
}
