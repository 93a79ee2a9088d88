namespace Platform.Engine.UI;

/// <summary>The engine's plain UI label in a bitmap font.</summary>
public sealed class UIText : UIGraphic
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (_text == value)
            {
                return;
            }

            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public UIFont? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public UIFontStyle FontStyle { get; set; } = UIFontStyle.Normal;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public float LineSpacing { get; set; } = 1f;

    public bool SupportRichText { get; set; } = true;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Shrink the text to fit, down to <see cref="ResizeTextMinSize"/>.</summary>
    public bool ResizeTextForBestFit { get; set; }

    public int ResizeTextMinSize { get; set; } = 10;

    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The longest line at half the font size per code unit.</summary>
    public float PreferredWidth => global::Platform.Text.TextMeasure.Width(_text, FontSize);

    /// <summary>Its lines at the font size times the line spacing.</summary>
    public float PreferredHeight => global::Platform.Text.TextMeasure.Height(_text, FontSize * LineSpacing);
}
