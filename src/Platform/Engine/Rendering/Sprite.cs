using System.Numerics;

namespace Platform.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as one picture: its rectangle in the texture's pixels, a pivot in the region's
/// normalised space, borders for slicing (left, bottom, right, top, in pixels), transparent padding trimmed
/// off the texture rectangle, pixels per unit, and a mesh in units around the pivot (the whole rectangle unless given).
/// </summary>
public sealed class Sprite
{
    private Vector2[]? _vertices;
    private Vector2[]? _uv;
    private int[]? _triangles;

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

    /// <summary>The pivot as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; }

    /// <summary>The pivot in pixels from the rectangle's lower-left corner.</summary>
    public Vector2 PivotPixels => Pivot * new Vector2(Width, Height);

    /// <summary>The rectangle in the texture: x, y, width, height in pixels.</summary>
    public (float X, float Y, float Width, float Height) Rect => (X, Y, Width, Height);

    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Transparent pixels trimmed at left, bottom, right and top (zero unless tightly packed).</summary>
    public Vector4 Padding { get; init; }

    /// <summary>The part of the texture actually holding the picture: the rectangle less the padding.</summary>
    public (float X, float Y, float Width, float Height) TextureRect =>
        (X + Padding.X, Y + Padding.Y, Width - Padding.X - Padding.Z, Height - Padding.Y - Padding.W);

    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>Whether the sprite was packed into an atlas with others.</summary>
    public bool Packed { get; init; }

    /// <summary>The texture holding this sprite's alpha when its texture is split in two; none by default.</summary>
    public Texture? AlphaTexture { get; init; }

    /// <summary>The smallest size slicing can draw: the sums of the borders, in pixels.</summary>
    public Vector2 MinSize => new(Border.X + Border.Z, Border.Y + Border.W);

    /// <summary>The size in units.</summary>
    public Vector2 BoundsSize => new Vector2(Width, Height) / PixelsPerUnit;

    /// <summary>uMin, vMin, uMax, vMax of the texture rectangle in the texture.</summary>
    public Vector4 OuterUV
    {
        get
        {
            var r = TextureRect;
            return new Vector4(r.X / Texture.Width, r.Y / Texture.Height, (r.X + r.Width) / Texture.Width, (r.Y + r.Height) / Texture.Height);
        }
    }

    /// <summary>uMin, vMin, uMax, vMax of the part inside the borders.</summary>
    public Vector4 InnerUV
    {
        get
        {
            var r = TextureRect;
            var b = Border;
            return new Vector4(
                (r.X + b.X) / Texture.Width,
                (r.Y + b.Y) / Texture.Height,
                (r.X + r.Width - b.Z) / Texture.Width,
                (r.Y + r.Height - b.W) / Texture.Height);
        }
    }

    /// <summary>The mesh's vertices in units around the pivot.</summary>
    public Vector2[] Vertices
    {
        get => _vertices ??= DefaultVertices();
        init => _vertices = value;
    }

    /// <summary>The texture coordinate of each vertex.</summary>
    public Vector2[] Uv
    {
        get => _uv ??= DefaultUv();
        init => _uv = value;
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles ??= new[] { 0, 1, 2, 2, 3, 0 };
        init => _triangles = value;
    }

    private Vector2[] DefaultVertices()
    {
        var pivot = PivotPixels;
        var min = -pivot / PixelsPerUnit;
        var max = (new Vector2(Width, Height) - pivot) / PixelsPerUnit;
        return new[] { min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y) };
    }

    private Vector2[] DefaultUv()
    {
        var uv = OuterUV;
        return new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
    }
}
