/*
 * Holds the image's settings and turns changes to them into redraws. The sprite setters mark
 * everything dirty and raise an event, while settings that shape the mesh go through SetVertices
 * or mark the vertices dirty themselves. Drawing, layout and hit testing read activeSprite, which
 * puts the override before the sprite, and pixelsPerUnit, which converts sprite pixels to canvas
 * units. Loaded data bypasses the setters, so OnAfterDeserialize restores the limits on the fill
 * values.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Wevra.GameEngine.UI.Internal;

namespace Wevra.GameEngine.UI;

/// <summary>
/// The toolkit's sprite graphic: draws a sprite simple, sliced, tiled or filled into its rectangle, answers the
/// layout system with the sprite's size, filters pointer hits by the sprite's alpha, and keeps skin references.
/// </summary>
public partial class WImage : UIGraphic, ILayoutElement, IUIRaycastFilter, ISerializationCallbacks
{
    /// <summary>
    /// Created on the first read of defaultETC1GraphicMaterial and then shared by the images that
    /// need it, so changing it affects them all.
    /// </summary>
    private static Material? s_ETC1DefaultUI;

    [FormerFieldName("m_Frame")]
    private Sprite? m_Sprite;
    private string? m_SpriteRef;
    private string? m_SkinRef;
    private string? m_ColorRef;
    private string? m_ColorSkinRef;
    private Type m_Type = Type.Simple;
    private bool m_PreserveAspect;
    private bool m_FillCenter = true;
    private FillMethod m_FillMethod = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    private bool m_FillClockwise = true;
    private int m_FillOrigin;
    private bool m_UseSpriteMesh;

    /// <summary>
    /// The override is not saved with the image, so a loaded image starts out showing m_Sprite.
    /// </summary>
    [NonSerialized]
    private Sprite? m_OverrideSprite;
    private float m_AlphaHitTestMinimumThreshold;

    public event Action? OnSpriteChanged;

    public event Action? OnOverrideSpriteChanged;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            // The event follows a change of the field, even while an override hides the sprite.
            // The image is marked dirty first, so handlers run with the redraw already requested.
            if (SetPropertyUtility.SetClass(ref m_Sprite, value))
            {
                SetAllDirty();
                OnSpriteChanged?.Invoke();
            }
        }
    }

    /// <summary>Reads the sprite drawn (the override when set, else the sprite); sets the override.</summary>
    public Sprite? overrideSprite
    {
        get => activeSprite;
        set
        {
            // The comparison is with the stored override, not with the sprite drawn. Setting null
            // brings m_Sprite back into view.
            if (SetPropertyUtility.SetClass(ref m_OverrideSprite, value))
            {
                SetAllDirty();
                OnOverrideSpriteChanged?.Invoke();
            }
        }
    }

    public Sprite? activeSprite => m_OverrideSprite ?? m_Sprite;

    /// <summary>
    /// Stored only: setting this reference neither changes the sprite nor marks the image dirty,
    /// and the same goes for the three reference properties after it.
    /// </summary>
    public string? spriteRef
    {
        get => m_SpriteRef;
        set => m_SpriteRef = value;
    }

    public string? skinRef
    {
        get => m_SkinRef;
        set => m_SkinRef = value;
    }

    public string? colorRef
    {
        get => m_ColorRef;
        set => m_ColorRef = value;
    }

    public string? colorSkinRef
    {
        get => m_ColorSkinRef;
        set => m_ColorSkinRef = value;
    }

    public Type type
    {
        get => m_Type;
        set => SetVertices(ref m_Type, value);
    }

    public bool preserveAspect
    {
        get => m_PreserveAspect;
        set => SetVertices(ref m_PreserveAspect, value);
    }

    public bool fillCenter
    {
        get => m_FillCenter;
        set => SetVertices(ref m_FillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => m_FillMethod;
        set
        {
            if (SetPropertyUtility.SetStruct(ref m_FillMethod, value))
            {
                SetVerticesDirty();
                // An origin's range depends on the fill method, so a change of method resets it.
                // Set fillMethod before fillOrigin, or the chosen origin is lost.
                m_FillOrigin = 0;
            }
        }
    }

    /// <summary>The portion a filled image shows, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamping comes before the comparison, so setting 1.5 on an image already at 1 requests
        // no redraw.
        set => SetVertices(ref m_FillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool fillClockwise
    {
        get => m_FillClockwise;
        set => SetVertices(ref m_FillClockwise, value);
    }

    public int fillOrigin
    {
        get => m_FillOrigin;
        set => SetVertices(ref m_FillOrigin, value);
    }

    public bool useSpriteMesh
    {
        get => m_UseSpriteMesh;
        set => SetVertices(ref m_UseSpriteMesh, value);
    }

    /// <summary>The smallest sprite alpha a pointer hit needs; 0 takes every hit.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => m_AlphaHitTestMinimumThreshold;
        // No redraw is needed, as the hit test reads the value on each call. The value is not
        // clamped: above 1 the image refuses every hit.
        set => m_AlphaHitTestMinimumThreshold = value;
    }

    [Obsolete("Use alphaHitTestMinimumThreshold; this is one minus it.")]
    public float eventAlphaThreshold
    {
        get => 1f - m_AlphaHitTestMinimumThreshold;
        set => m_AlphaHitTestMinimumThreshold = 1f - value;
    }

    /// <summary>
    /// One non-zero side is enough to count as a border.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.Border.LengthSquared() > 0f;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // A sprite at 200 on a canvas with reference 100 gives 2, so 64 sprite pixels cover 32
            // units. Either side falls back to 100 when it is missing, which gives 1 if both are.
            var spritePixelsPerUnit = activeSprite?.PixelsPerUnit ?? 100f;
            var referencePixelsPerUnit = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePixelsPerUnit / referencePixelsPerUnit;
        }
    }

    public static Material defaultETC1GraphicMaterial => s_ETC1DefaultUI ??= UICanvas.GetAlphaSplitMaterial();

    public override object? MainTexture
    {
        get
        {
            if (activeSprite is { } s)
            {
                return s.Texture;
            }

            // Without a sprite the material's texture is used, then plain white, so the image
            // shows as a block of its colour.
            return Material.MainTexture ?? Texture.WhiteTexture;
        }
    }

    /// <summary>The material set, else the alpha-split material for a sprite with a separate alpha, else the default.</summary>
    public override Material Material
    {
        get
        {
            if (AssignedMaterial is { } assigned)
            {
                return assigned;
            }

            return activeSprite?.AlphaTexture is not null ? defaultETC1GraphicMaterial : DefaultMaterial;
        }
        set => base.Material = value;
    }

    public override bool IsActive() => IsAlive && base.IsActive();

    public override void SetNativeSize()
    {
        if (activeSprite is not { } s || RectTransform is not { } rect)
        {
            return;
        }

        var w = s.Rect.Width / pixelsPerUnit;
        var h = s.Rect.Height / pixelsPerUnit;
        // With the anchors brought together, SizeDelta is the size itself; with them apart it
        // would be added to the span between them.
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(w, h);
        SetAllDirty();
    }

    public void OnBeforeSerialize()
    {
    }

    /// <summary>Repairs loaded values: an origin the fill method does not have becomes 0; the amount is clamped.</summary>
    public void OnAfterDeserialize()
    {
        // Horizontal and vertical fills accept origins 0 and 1, the other methods 0 to 3. A
        // vertical fill loaded with origin 2 goes back to 0, while a radial one keeps it.
        if (m_FillOrigin < 0
            || ((m_FillMethod == FillMethod.Horizontal || m_FillMethod == FillMethod.Vertical) && m_FillOrigin > 1)
            || m_FillOrigin > 3)
        {
            m_FillOrigin = 0;
        }

        m_FillAmount = Math.Clamp(m_FillAmount, 0f, 1f);
    }

    protected override void UpdateMaterial()
    {
        base.UpdateMaterial();
        if (activeSprite is not { } s)
        {
            // Clears the alpha texture that an earlier sprite may have left on the renderer.
            CanvasRenderer.AlphaTexture = null;
            return;
        }

        if (s.AlphaTexture is { } alpha)
        {
            CanvasRenderer.AlphaTexture = alpha;
        }
    }

    private void SetVertices<T>(ref T field, T value)
        where T : struct
    {
        // Requests a mesh rebuild only when the helper reports a change, so setting the same value
        // again costs no redraw.
        if (SetPropertyUtility.SetStruct(ref field, value))
        {
            SetVerticesDirty();
        }
    }
}
