using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Platform.Text;

namespace Wevra.GameEngine.UI;

/// <summary>
/// The toolkit's text: the package text with optional inline emoji, a fallback to the engine's plain text (in a
/// child "EngineText") when the font and its fallbacks lack a glyph, an event on every change of text, alpha-split
/// sprite atlases, and skin references for its font, colour and gradient.
/// </summary>
public partial class WText : SdfText
{
    private string? m_FontRef;
    private string? m_SkinRef;
    private string? m_ColorRef;
    private string? m_ColorSkinRef;
    private string? m_GradientRef;
    private string? m_GradientSkinRef;
    private bool m_UseEmojis;
    private bool m_DisableEngineTextFallback;
    // Set by scene data only.
    private bool m_EngineTextFallbackBestFit = false;

    private UIText? _engineText;
    private bool _isUsingEngineText;
    private bool _hasCachedColor;
    private RgbaColor _cachedColor;

    public event Action? OnTextChanged;

    public string? fontRef
    {
        get => m_FontRef;
        set => m_FontRef = value;
    }

    public string? skinRef
    {
        get => m_SkinRef;
        set => m_SkinRef = value;
    }

    public string? colorRef
    {
        get => m_ColorRef;
        set => m_ColorRef = value;
    }

    public string? colorSkinRef
    {
        get => m_ColorSkinRef;
        set => m_ColorSkinRef = value;
    }

    public string? gradientRef
    {
        get => m_GradientRef;
        set => m_GradientRef = value;
    }

    public string? gradientSkinRef
    {
        get => m_GradientSkinRef;
        set => m_GradientSkinRef = value;
    }

    public bool UseEmojis
    {
        get => m_UseEmojis;
        set => m_UseEmojis = value;
    }

    public bool DisableEngineTextFallback
    {
        get => m_DisableEngineTextFallback;
        set => m_DisableEngineTextFallback = value;
    }

    /// <summary>The fallback plain text, once made (none after it was destroyed).</summary>
    public UIText? EngineText => _engineText is { IsAlive: true } alive ? alive : null;

    public bool IsUsingEngineText => _isUsingEngineText;

    /// <summary>The processed text: unescaped and with emoji tags when emojis are on.</summary>
    public string? text
    {
        get => Text;
        set => SetText(value);
    }

    /// <summary>The font colour; a colour other than clear is remembered to come back to after the fallback.</summary>
    public override RgbaColor Color
    {
        get => base.Color;
        set
        {
            if (!RgbaColor.NearlyEquals(value, RgbaColor.Clear))
            {
                _cachedColor = value;
                _hasCachedColor = true;
            }

            base.Color = value;
        }
    }

    /// <summary>True for a missing or empty text; false without a font; else whether every code unit not ignored has a glyph.</summary>
    public bool HasCharacters(string? text, bool searchFallbacks)
    {
        if (string.IsNullOrEmpty(text))
        {
            return true;
        }

        if (FontAsset is null)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!IsIgnoredCharacter(c) && !HasCharacter(c, searchFallbacks))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Control characters and U+2000 to U+200F never need a glyph.</summary>
    public static bool IsIgnoredCharacter(char ch) => ch < '\u0020' || (ch >= '\u2000' && ch <= '\u200F');

    protected override void OnCreate()
    {
        base.OnCreate();
        UpdateAlphaSplitSubMeshes();
    }

    protected override void OnTransformChildrenChanged() => UpdateAlphaSplitSubMeshes();

    private void UpdateAlphaSplitSubMeshes()
    {
        foreach (var subMesh in Owner.GetComponentsInChildren<SdfSubMesh>())
        {
            if (!subMesh.Enabled || subMesh.SpriteAsset is not WSpriteAsset asset)
            {
                continue;
            }

            var material = subMesh.Material;
            material.SetTexture(Material.MainTextureName, asset.SpriteSheet);
            material.SetTexture(Material.AlphaTextureName, asset.alphaTexture);
            if (asset.alphaTexture is not null)
            {
                subMesh.CanvasRenderer.AlphaTexture = asset.alphaTexture;
                material.EnableKeyword("USE_ALPHA_TEXTURE");
            }
            else
            {
                material.DisableKeyword("USE_ALPHA_TEXTURE");
            }
        }
    }
}
