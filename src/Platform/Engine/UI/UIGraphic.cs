using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a material and a mesh built into the object's rectangle. Changes
/// mark the layout, the vertices or the material dirty; a dirty graphic is rebuilt after the frame's late
/// callbacks (or at once by <see cref="Rebuild"/>) into its <see cref="UICanvasRenderer"/>.
/// </summary>
public abstract partial class UIGraphic : UIComponent
{
    private static Material? _defaultGraphicMaterial;
    private static readonly UIVertexHelper SharedVertexHelper = new();

    private RgbaColor _color = RgbaColor.White;
    private Material? _material;
    private UIRectangle? _rectTransform;
    private UICanvasRenderer? _canvasRenderer;
    private UIMesh? _mesh;

    /// <summary>The shared material graphics draw with unless given another.</summary>
    public static Material DefaultGraphicMaterial => _defaultGraphicMaterial ??= new Material(new Shader("UI/Default"));

    public virtual RgbaColor Color
    {
        get => _color;
        set
        {
            if (_color == value)
            {
                return;
            }

            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the graphic catches pointer events (on by default).</summary>
    public bool RaycastTarget { get; set; } = true;

    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The material set on the graphic, else its default material.</summary>
    public virtual Material Material
    {
        get => _material ?? DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value))
            {
                return;
            }

            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material explicitly set, if any.</summary>
    protected Material? AssignedMaterial => _material;

    public virtual Material MaterialForRendering => Material;

    /// <summary>The texture drawn; the engine's white texture by default.</summary>
    public virtual object? MainTexture => Texture.WhiteTexture;

    /// <summary>The object's rectangle, looked up once and again after it was destroyed.</summary>
    public UIRectangle? RectTransform
    {
        get
        {
            if (_rectTransform is null || !_rectTransform.IsAlive)
            {
                _rectTransform = Owner.GetComponent<UIRectangle>();
            }

            return _rectTransform;
        }
    }

    /// <summary>The nearest canvas on the object or above it.</summary>
    public UICanvas? Canvas => Owner.GetComponentInParents<UICanvas>();

    /// <summary>The object's canvas renderer, added when it has none.</summary>
    public UICanvasRenderer CanvasRenderer
    {
        get
        {
            if (_canvasRenderer is null || !_canvasRenderer.IsAlive)
            {
                _canvasRenderer = Owner.GetComponent<UICanvasRenderer>() ?? Owner.AddComponent<UICanvasRenderer>();
            }

            return _canvasRenderer;
        }
    }

    public bool IsVerticesDirty { get; private set; }

    public bool IsMaterialDirty { get; private set; }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (RectTransform is { } rect)
        {
            UILayout.MarkLayoutForRebuild(rect);
        }
    }

    public virtual void SetVerticesDirty() => IsVerticesDirty = true;

    public virtual void SetMaterialDirty() => IsMaterialDirty = true;

    /// <summary>Builds what is dirty: the mesh into the canvas renderer, then the material.</summary>
    public void Rebuild()
    {
        if (IsVerticesDirty)
        {
            IsVerticesDirty = false;
            UpdateGeometry();
        }

        if (IsMaterialDirty)
        {
            IsMaterialDirty = false;
            UpdateMaterial();
        }
    }

    /// <summary>The rectangle the mesh fills, in the rectangle's own space (no pixel snapping here).</summary>
    public UIRect GetPixelAdjustedRect() => RectTransform?.Rect ?? default;

    /// <summary>Sizes the rectangle to the content's own size; nothing by default.</summary>
    public virtual void SetNativeSize()
    {
    }

    protected virtual void UpdateGeometry()
    {
        var helper = SharedVertexHelper;
        helper.Clear();
        if (RectTransform is { } rect && rect.Rect.Width >= 0 && rect.Rect.Height >= 0)
        {
            OnPopulateMesh(helper);
            foreach (var effect in Owner.GetComponents<UIBaseMeshEffect>())
            {
                effect.ModifyMesh(helper);
            }
        }

        _mesh ??= new UIMesh();
        helper.FillMesh(_mesh);
        CanvasRenderer.Mesh = _mesh;
    }

    /// <summary>One quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UIVertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var color = Rgba32.From(Color);
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), color, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), color, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), color, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), color, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    protected virtual void UpdateMaterial()
    {
        var renderer = CanvasRenderer;
        renderer.Material = MaterialForRendering;
        renderer.Texture = MainTexture;
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnLateFrame() => Rebuild();
}
