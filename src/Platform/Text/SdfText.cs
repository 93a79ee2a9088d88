using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Text;

/// <summary>
/// The text-rendering package's UI text: a string drawn in a distance-field font with fallbacks, rich-text tags
/// and inline sprites. The stand-in lays nothing out; it keeps the settings, answers glyph tests per UTF-16
/// code unit and records what must be rebuilt.
/// </summary>
public partial class SdfText : UIGraphic
{
    private RgbaColor _fontColor = RgbaColor.White;
    private string? _text = string.Empty;

    /// <summary>The text as stored (written here, it is taken as it is).</summary>
    public string? Text
    {
        get => _text;
        set
        {
            if (_text == value)
            {
                return;
            }

            _text = value;
            SetTextFromString();
        }
    }

    public TextFontAsset? FontAsset { get; set; }

    public float FontSize { get; set; } = 36f;

    public TextFontStyles FontStyle { get; set; } = TextFontStyles.Normal;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Extra spacing between lines (0 for the font's own).</summary>
    public float LineSpacing { get; set; }

    public TextOverflowMode OverflowMode { get; set; } = TextOverflowMode.Overflow;

    public bool RichText { get; set; } = true;

    /// <summary>The sprite asset inline sprites come from; none by default.</summary>
    public TextSpriteAsset? SpriteAsset { get; set; }

    /// <summary>The font colour: the text's colour.</summary>
    public override RgbaColor Color
    {
        get => _fontColor;
        set
        {
            if (_fontColor == value)
            {
                return;
            }

            HavePropertiesChanged = true;
            _fontColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Set when a setting changed that the next rebuild must take in.</summary>
    public bool HavePropertiesChanged { get; set; }

    /// <summary>Set when the text must be parsed again before it is measured and meshed.</summary>
    public bool IsInputParsingRequired { get; set; }

    /// <summary>True when the text last came in as a string (not as characters).</summary>
    public bool InputFromString { get; private set; }

    /// <summary>Stores the text without marking anything (a subclass that processes the text marks it itself).</summary>
    protected void StoreText(string? text) => _text = text;

    /// <summary>Takes the stored string as the text's input: parsed, measured and meshed again.</summary>
    public void SetTextFromString()
    {
        InputFromString = true;
        IsInputParsingRequired = true;
        HavePropertiesChanged = true;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Whether the font (and, when asked, its fallbacks) has a glyph for the code unit; false without a font.</summary>
    public bool HasCharacter(char character, bool searchFallbacks) => FontAsset?.HasCharacter(character, searchFallbacks) ?? false;

    /// <summary>
    /// The width the text would take unwrapped: its longest line at half the font size per UTF-16 code unit
    /// (the stand-in measures every glyph alike).
    /// </summary>
    public float PreferredWidth => TextMeasure.Width(Text, FontSize);

    /// <summary>The height of its lines: the font size plus the line spacing per line.</summary>
    public float PreferredHeight => TextMeasure.Height(Text, FontSize + LineSpacing);

    /// <summary>How many times the text was rebuilt at once for a measurement.</summary>
    public int ForcedUpdateCount { get; private set; }

    /// <summary>Parses and meshes the text now, so that its measures are current.</summary>
    public void ForceMeshUpdate()
    {
        IsInputParsingRequired = false;
        HavePropertiesChanged = false;
        ForcedUpdateCount++;
    }

    /// <summary>Sub-meshes under the text: one for each extra font or sprite asset in use.</summary>
    public IReadOnlyList<SdfSubMesh> SubMeshes => Owner.GetComponentsInChildren<SdfSubMesh>();
}
