namespace Platform.Engine.UI;

/// <summary>A bitmap font of the engine's plain text, by name.</summary>
public sealed class UIFont
{
    /// <summary>The font the engine carries built in.</summary>
    public const string BuiltInFontName = "Arial.ttf";

    private static readonly UIFont BuiltInFont = new(BuiltInFontName);

    public UIFont(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }

    /// <summary>The built-in font of that name (always the same object), or null when the engine has none so named.</summary>
    public static UIFont? GetBuiltIn(string name) => name == BuiltInFontName ? BuiltInFont : null;

    public override string ToString() => Name;
}
