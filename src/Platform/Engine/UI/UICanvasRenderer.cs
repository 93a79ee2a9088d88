using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>What a canvas draws for one UI object: its mesh, material, texture, alpha texture and a tint.</summary>
public sealed class UICanvasRenderer : EngineComponent
{
    /// <summary>The tint multiplied into the graphic's own colour (cross-fades change it).</summary>
    public RgbaColor Color { get; set; } = RgbaColor.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public UIMesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>The main texture drawn with the material.</summary>
    public object? Texture { get; set; }

    /// <summary>A second texture holding the alpha of the main one, for alpha-split pictures.</summary>
    public Texture? AlphaTexture { get; set; }

    public void Clear()
    {
        Mesh = null;
        Texture = null;
        AlphaTexture = null;
    }
}
