using System.Numerics;
using Platform.Engine.Rendering;

namespace Tavrel;

/// <summary>The canvas: stamps in canvas pixels, clears, converts screen positions and copies its pixels.</summary>
public interface IDrawingSurface
{
    void Setup(float scaleFactor, Vector2 canvasOffset);

    void DrawPoint(Vector2 position, IDrawingTool drawingTool);

    void DrawLine(List<Vector2> positions, IDrawingTool drawingTool);

    float Width { get; }

    float Height { get; }

    void ClearDrawing();

    void SetPencilToolSize(int size);

    /// <summary>A screen position (origin lower-left) as a canvas position (origin upper-left).</summary>
    Vector2 GetCorrectedPosition(Vector2 position);

    RenderTargetTexture GetCurrentRenderTextureCopy();

    Vector2 ScalePointToActualSize(Vector2 remoteDrawingSize, Vector2 position);
}
