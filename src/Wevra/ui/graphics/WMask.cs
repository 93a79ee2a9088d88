/*
 * Feeds one material with the sprite rectangle, alpha textures and shader keywords that the masked
 * image needs. OnEnable creates that material, gives it to the image and subscribes to its sprite
 * changes; after that a sprite change, a new AlphaMask or a call to SetDirty ends in SetMask,
 * which writes the material state again. SetMask returns without effect until image, sprite, mask
 * sprite and material are all present, so AlphaMask may be set before the first enabling.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

/// <summary>
/// Cuts the object's <see cref="WImage"/> by the alpha of a mask sprite, through a material of its own on the
/// "WGUI/WMask" shader: where the image's sprite lies in its texture, and which textures hold the alpha.
/// </summary>
public class WMask : EngineComponent
{
    public const string ShaderName = "WGUI/WMask";

    private static Shader? _wMaskShader;

    private Sprite? _alphaMask;
    private WImage? _image;
    private Material? _maskMaterial;
    private Vector2 _min = Vector2.Zero;
    private Vector2 _max = Vector2.One;
    private Vector2 _alphaUV = Vector2.Zero;

    public Sprite? AlphaMask
    {
        get => _alphaMask;
        set
        {
            if (SetPropertyUtility.SetClass(ref _alphaMask, value))
            {
                SetMask();
            }
        }
    }

    /// <summary>
    /// A found image is kept while it is alive; a missing or destroyed one is looked up again on
    /// the next access.
    /// </summary>
    public WImage? Image => _image is { IsAlive: true } ? _image : _image = Owner.GetComponent<WImage>();

    /// <summary>The mask's own material; none before the first enabling.</summary>
    public Material? MaskMaterial => _maskMaterial;

    public void SetDirty() => SetMask();

    public void SetMask()
    {
        var image = Image;
        var sprite = image?.sprite;
        if (image is null || sprite is null || _alphaMask is null || _maskMaterial is null)
        {
            return;
        }

        if (sprite.Packed)
        {
            // Offset and size become fractions of the texture: a rectangle starting at x 256 in a
            // texture 1024 wide gives a _min.X of 0.25.
            var texture = sprite.Texture;
            var rect = sprite.TextureRect;
            _min = new Vector2(rect.X / texture.Width, rect.Y / texture.Height);
            _alphaUV = new Vector2(sprite.Width / texture.Width, sprite.Height / texture.Height);
        }
        else
        {
            _min = Vector2.Zero;
            _alphaUV = Vector2.One;
        }

        var material = _maskMaterial;
        if (sprite.AlphaTexture is { } alpha)
        {
            material.EnableKeyword("MAIN_ALPHA_SPLIT");
            material.SetTexture("_AlphaTex", alpha);
        }
        else
        {
            // The material outlives the sprite, so the alpha texture of an earlier sprite has to
            // be cleared here.
            material.DisableKeyword("MAIN_ALPHA_SPLIT");
            material.SetTexture("_AlphaTex", null);
        }

        material.SetVector("_Min", Vector4Of(_min));
        material.SetVector("_Max", Vector4Of(_max));
        if (_alphaMask.AlphaTexture is { } maskAlpha)
        {
            material.EnableKeyword("MASK_ALPHA_SPLIT");
            material.SetTexture("_AlphaMask", maskAlpha);
        }
        else
        {
            material.DisableKeyword("MASK_ALPHA_SPLIT");
            material.SetTexture("_AlphaMask", _alphaMask.Texture);
        }

        material.SetVector("_AlphaUV", Vector4Of(_alphaUV));

        // Rebuilds the image with the updated material.
        image.Enabled = false;
        image.Enabled = true;
    }

    protected override void OnEnable()
    {
        _wMaskShader ??= ShaderLibrary.Find(ShaderName);
        // Kept across disabling, so enabling again reuses the material.
        _maskMaterial ??= new Material(_wMaskShader);
        if (Image is { } image)
        {
            image.OnSpriteChanged += SetDirty;
            image.Material = _maskMaterial;
        }

        // Sprite changes made while the component was disabled did not reach SetDirty, so the
        // state is written anew.
        SetMask();
    }

    protected override void OnDisable()
    {
        if (Image is { } image)
        {
            image.OnSpriteChanged -= SetDirty;
        }
    }

    protected override void OnDestroyed() => _maskMaterial = null;

    private static Vector4 Vector4Of(Vector2 v) => new(v.X, v.Y, 0f, 0f);
}
