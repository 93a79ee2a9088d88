using System.Numerics;
using Platform.Engine.Rendering;

namespace Tavrel;

/// <summary>The pen handler: turns pen events into strokes on a surface with a tool.</summary>
public interface IDrawingHandler
{
    float CanvasScaleFactor { get; set; }

    Vector2 CanvasOffset { get; set; }

    void Init(IDrawingSurface drawingSurface, float canvasScaleFactor, Vector2 canvasOffset);

    void UpdateToolColor(IDrawingTool drawingTool, RgbaColor color);

    void UpdateToolSize(IDrawingTool drawingTool, float size);

    void SetTool(IDrawingTool drawingTool);

    void ClearDrawing();
}
