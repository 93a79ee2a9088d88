/*
 * Keeps the state for drawing particles and advances it frame by frame. OnCreate runs Initialize,
 * which finds the particle system, caches material, texture and sheet layout and allocates the
 * buffer; without a system the component disables itself. OnFrame then steps the simulation and
 * marks the graphic dirty, so that OnPopulateMesh draws from the cached fields.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Effects;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Effects;

/// <summary>
/// Draws the particles of the particle system on its object as UI quads, so that they sort and mask with the rest
/// of the UI; the system's own renderer is switched off.
/// </summary>
public partial class WParticleSystem : UIGraphic
{
    public const string ShaderName = "WGUI/Particles/Additive";
    public const string MaterialName = "WParticleSystemMaterial";

    private UIRectangle? _transform;
    private ParticleSystem? _particleSystem;
    private ParticleMainSettings? _mainModule;
    private ParticleSystemRenderer? _particleSystemRenderer;
    /// <summary>
    /// Null until Initialize has found a system; its length is the MaxParticles value read at that
    /// moment.
    /// </summary>
    private Particle[]? _particles;
    /// <summary>
    /// Reused for each particle's quad to avoid an allocation, so its contents last just until the
    /// next one.
    /// </summary>
    private readonly UIVertex[] _quad = new UIVertex[4];
    private Vector4 _imageUV = Vector4.Zero;
    private ParticleTextureSheet? _textureSheetAnimation;
    /// <summary>
    /// Zero while the sheet is disabled, which makes SheetFrame fall back to _imageUV.
    /// </summary>
    private int _textureSheetAnimationFrames;
    private Vector2 _textureSheetAnimationFrameSize;
    private Material? _currentMaterial;
    private object? _currentTexture;

    public override object? MainTexture => _currentTexture;

    /// <summary>Finds the particle system and sets up drawing it; false when the object has none.</summary>
    public bool Initialize()
    {
        _transform = RectTransform;
        // The full setup runs while no system is cached; a repeated call refreshes the UV and
        // sheet values and keeps an existing buffer.
        if (_particleSystem is null)
        {
            _particleSystem = Owner.GetComponent<ParticleSystem>();
            if (_particleSystem is null)
            {
                return false;
            }

            _mainModule = _particleSystem.Main;
            _particleSystemRenderer = Owner.GetComponent<ParticleSystemRenderer>();
            if (_particleSystemRenderer is not null)
            {
                _particleSystemRenderer.Enabled = false;
            }

            // An assigned material is left in place; a new one is made just when there is none.
            if (AssignedMaterial is null)
            {
                Material = new Material(ShaderLibrary.Find(ShaderName)) { Name = MaterialName };
            }

            _currentMaterial = Material;
            // The white fallback must match the one in OnFrame, or the comparison there would
            // differ on each frame and set everything up again.
            _currentTexture = _currentMaterial.MainTexture ?? Texture.WhiteTexture;
            _mainModule.ScalingMode = ParticleScalingMode.Hierarchy;
            _particles = new Particle[_mainModule.MaxParticles];
        }
        else if (_particles is null)
        {
            _particles = new Particle[_particleSystem.Main.MaxParticles];
        }

        _imageUV = new Vector4(0f, 0f, 1f, 1f);
        _textureSheetAnimation = _particleSystem.TextureSheetAnimation;
        _textureSheetAnimationFrames = 0;
        _textureSheetAnimationFrameSize = Vector2.Zero;
        if (_textureSheetAnimation.Enabled)
        {
            // A 4 by 2 sheet gives 8 frames, each 0.25 wide and 0.5 high in UV units.
            _textureSheetAnimationFrames = _textureSheetAnimation.NumTilesX * _textureSheetAnimation.NumTilesY;
            _textureSheetAnimationFrameSize = new Vector2(1f / _textureSheetAnimation.NumTilesX, 1f / _textureSheetAnimation.NumTilesY);
        }

        return true;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!Initialize())
        {
            Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (_particleSystem is null || !_particleSystem.IsAlive)
        {
            return;
        }

        // Unscaled time keeps the particles moving while game time is slowed or paused; without a
        // current world the step is 0.
        _particleSystem.Simulate(EngineWorld.Current?.Clock.UnscaledDeltaTime ?? 0f, false, false, true);
        SetAllDirty();
        var materialTexture = Material.MainTexture ?? Texture.WhiteTexture;
        if (!ReferenceEquals(_currentTexture, materialTexture) || !ReferenceEquals(Material.Shader, _currentMaterial?.Shader))
        {
            // Clearing the reference sends Initialize down its full path, which caches the new
            // material and texture.
            _particleSystem = null;
            Initialize();
        }
    }
}
