using Platform.Engine.Rendering;

namespace Platform.Text;

/// <summary>A sheet of inline sprites for texts: its texture, sprite names, fallback assets and a hash of its name.</summary>
public class TextSpriteAsset
{
    public TextSpriteAsset(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        HashCode = NameHash(name);
    }

    public string Name { get; }

    /// <summary>A hash of the name, by which assets are told apart.</summary>
    public int HashCode { get; }

    public Texture? SpriteSheet { get; set; }

    /// <summary>The names of the sprites on the sheet.</summary>
    public List<string> SpriteNames { get; } = new();

    /// <summary>Assets searched for a sprite this one lacks; none until a list is given.</summary>
    public List<TextSpriteAsset>? FallbackSpriteAssets { get; set; }

    /// <summary>A stable hash of a name (the same in every run).</summary>
    public static int NameHash(string name)
    {
        var hash = 0;
        foreach (var c in name)
        {
            hash = ((hash << 5) + hash) ^ c;
        }

        return hash;
    }
}
