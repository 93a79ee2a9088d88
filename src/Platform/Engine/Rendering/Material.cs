using System.Numerics;

namespace Platform.Engine.Rendering;

/// <summary>A shader with its named values: vectors, colours and textures.</summary>
public sealed class Material
{
    /// <summary>The texture name a picture shows as its main texture.</summary>
    public const string MainTextureName = "_MainTex";

    /// <summary>The texture name of a picture's separate alpha.</summary>
    public const string AlphaTextureName = "_AlphaTex";

    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    public Shader Shader { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>The texture under <see cref="MainTextureName"/>.</summary>
    public object? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    /// <summary>The vector under the name; zero when none was set.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool HasVector(string name) => _vectors.ContainsKey(name);

    public void SetColor(string name, RgbaColor color) => _vectors[name] = new Vector4(color.R, color.G, color.B, color.A);

    /// <summary>The colour under the name; transparent black when none was set.</summary>
    public RgbaColor GetColor(string name)
    {
        var v = GetVector(name);
        return new RgbaColor(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Keeps a <see cref="Texture"/>, <see cref="RenderTargetTexture"/> or <see cref="ReadableTexture"/> under the name; null removes it.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (texture is null)
        {
            _textures.Remove(name);
            return;
        }

        _textures[name] = texture;
    }

    public object? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Switches a shader keyword on.</summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
}
