using System.Numerics;

namespace Platform.Engine.Rendering;

/// <summary>A region of a texture drawn as one picture, with a pivot in the region's normalised space.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float x, float y, float width, float height, Vector2 pivot)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot;
    }

    /// <summary>A sprite over the whole texture, pivot in the middle.</summary>
    public static Sprite Whole(Texture texture) =>
        new(texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f));

    public string Name { get; set; } = string.Empty;

    public Texture Texture { get; }

    public float X { get; }

    public float Y { get; }

    public float Width { get; }

    public float Height { get; }

    public Vector2 Pivot { get; }
}
