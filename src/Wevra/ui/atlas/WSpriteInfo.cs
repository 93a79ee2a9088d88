using System.Numerics;
using Platform.Engine.Rendering;

namespace Wevra.GameEngine.UI.SpritePacking;

/// <summary>One entry of a sprite atlas: the texture or sprite it is made from, and the sprite cut from the packed atlas.</summary>
[Serializable]
public class WSpriteInfo : IComparable<WSpriteInfo>
{
    public object? source;
    public Sprite? targetSprite;

    /// <summary>The target sprite's name, else the source's, else empty.</summary>
    public string name
    {
        get
        {
            if (targetSprite is not null)
            {
                return targetSprite.Name;
            }

            return source switch
            {
                Texture texture => texture.Name,
                Sprite sprite => sprite.Name,
                _ => string.Empty,
            };
        }
    }

    /// <summary>The source's size (a texture's, or a sprite's rectangle), else the target sprite's, else zero.</summary>
    public Vector2 sizeForComparison => source switch
    {
        Texture texture => new Vector2(texture.Width, texture.Height),
        Sprite sprite => new Vector2(sprite.Width, sprite.Height),
        null when targetSprite is not null => new Vector2(targetSprite.Width, targetSprite.Height),
        _ => Vector2.Zero,
    };

    /// <summary>Orders by name, by the culture-aware comparison.</summary>
    public int CompareTo(WSpriteInfo? other) => other is null ? 1 : string.Compare(name, other.name, StringComparison.CurrentCulture);
}
