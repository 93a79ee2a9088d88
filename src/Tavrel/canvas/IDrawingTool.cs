using System.Numerics;
using Platform.Engine.Rendering;
using Tavrel.UI.Components;

namespace Tavrel;

/// <summary>A pen: its brush texture, material, stamp size and colour, and how it stamps.</summary>
public interface IDrawingTool
{
    DrawingToolID ID { get; }

    Texture? Texture { get; set; }

    Material? Material { get; set; }

    /// <summary>Stamp side in canvas pixels.</summary>
    float Size { get; set; }

    RgbaColor Color { get; set; }

    void Reset();

    void Init();

    void Draw(Vector2 position);

    void DrawLine(List<Vector2> positions);

    void DrawLineV2(List<Vector2> positions);

    void MoveTo(Vector2 position, IDrawingSurface surface);
}
