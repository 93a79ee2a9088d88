using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>The root of a 2D UI tree (or a nested part of one): how it is drawn, by which camera, and its scale.</summary>
public sealed class UICanvas : EngineComponent
{
    private static Material? _alphaSplitMaterial;
    private float _scaleFactor = 1f;

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-space or world-space canvas; ignored by an overlay canvas.</summary>
    public Camera? WorldCamera { get; set; }

    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor is a positive number.");
    }

    /// <summary>How many sprite pixels make one unit of this canvas (100 by default).</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>True when no canvas sits on any object above this one.</summary>
    public bool IsRootCanvas => Owner.Parent?.GetComponentInParents<UICanvas>() is null;

    /// <summary>The outermost canvas of the tree this canvas belongs to (itself when it is a root).</summary>
    public UICanvas RootCanvas
    {
        get
        {
            var canvas = this;
            while (canvas.Owner.Parent?.GetComponentInParents<UICanvas>() is { } above)
            {
                canvas = above;
            }

            return canvas;
        }
    }

    /// <summary>The camera events on this canvas are seen through: none for an overlay canvas.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? null : WorldCamera;

    /// <summary>Every canvas on an active object, in creation order.</summary>
    public static IReadOnlyList<UICanvas> AllCanvases => EngineObject.FindComponents<UICanvas>();

    /// <summary>The shared material for pictures whose alpha comes from a second texture.</summary>
    public static Material GetAlphaSplitMaterial() =>
        _alphaSplitMaterial ??= new Material(new Shader("UI/DefaultAlphaSplit"));
}
