using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Platform.Text;

/// <summary>
/// A child of a text that draws the glyphs of one extra font or the sprites of one sprite asset, with its own
/// material and canvas renderer.
/// </summary>
public sealed class SdfSubMesh : Platform.Engine.EngineComponent
{
    public TextSpriteAsset? SpriteAsset { get; set; }

    /// <summary>The material it draws with; one of its own is made on first use.</summary>
    public Material Material
    {
        get => field ??= new Material(new Shader("Text/Sprite"));
        set => field = value;
    }

    /// <summary>Its object's canvas renderer, added when it has none.</summary>
    public UICanvasRenderer CanvasRenderer => Owner.GetComponent<UICanvasRenderer>() ?? Owner.AddComponent<UICanvasRenderer>();
}
