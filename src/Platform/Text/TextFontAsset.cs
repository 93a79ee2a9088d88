namespace Platform.Text;

/// <summary>A font of the text-rendering package: the UTF-16 code units it has glyphs for, and fallback fonts.</summary>
public sealed class TextFontAsset
{
    private readonly HashSet<char> _characters;

    public TextFontAsset(string name, IEnumerable<char> characters)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _characters = new HashSet<char>(characters ?? throw new ArgumentNullException(nameof(characters)));
    }

    public string Name { get; }

    /// <summary>Fonts searched, in order and depth first, for a glyph this one lacks.</summary>
    public List<TextFontAsset> FallbackFonts { get; } = new();

    /// <summary>Whether this font (or, when asked, a fallback) has a glyph for the code unit.</summary>
    public bool HasCharacter(char character, bool searchFallbacks) =>
        HasCharacter(character, searchFallbacks, new HashSet<TextFontAsset>(ReferenceEqualityComparer.Instance));

    private bool HasCharacter(char character, bool searchFallbacks, HashSet<TextFontAsset> visited)
    {
        if (!visited.Add(this))
        {
            return false;
        }

        if (_characters.Contains(character))
        {
            return true;
        }

        return searchFallbacks && FallbackFonts.Any(f => f.HasCharacter(character, true, visited));
    }
}
