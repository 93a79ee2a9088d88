using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>A UI picture showing a whole texture as it is: a <see cref="Rendering.Texture"/>, <see cref="RenderTargetTexture"/> or <see cref="ReadableTexture"/>.</summary>
public sealed class UIRawImage : UIGraphic
{
    private Material? _ownMaterial;
    private object? _texture;

    public object? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
            {
                return;
            }

            _texture = value;
            SetVerticesDirty();
            SetMaterialDirty();
        }
    }

    /// <summary>A material of its own, made on first use, so that setting its textures touches no other picture.</summary>
    public override Material DefaultMaterial => _ownMaterial ??= new Material(new Shader("UI/Default"));

    public override object? MainTexture => _texture ?? base.MainTexture;
}
