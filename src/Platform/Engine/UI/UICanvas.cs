using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>The root of a 2D UI tree: how it is drawn, by which camera, and its scale factor.</summary>
public sealed class UICanvas : EngineComponent
{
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
}
