using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>A UI picture showing a whole texture as it is: a <see cref="Rendering.Texture"/>, <see cref="RenderTargetTexture"/> or <see cref="ReadableTexture"/>.</summary>
public sealed class UIRawImage : UIGraphic
{
    public object? Texture { get; set; }

    /// <summary>The material it is drawn with; a default one is made on first use.</summary>
    public Material Material
    {
        get => field ??= new Material(new Shader("UI/Default"));
        set => field = value;
    }
}
