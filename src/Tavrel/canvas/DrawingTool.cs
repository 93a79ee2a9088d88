using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.Core;
using Tavrel.UI.Configs;

namespace Tavrel.UI.Components;

/// <summary>A pen on the canvas: stamps its brush texture, tinted by its colour, centred on each position.</summary>
public class DrawingTool : EngineComponent, IDrawingTool
{
    private Texture? texture;
    private Shader? shader;
    private RgbaColor color = new(1f, 0f, 0f, 1f);
    private Material? material;
    protected DrawingToolID id = DrawingToolID.None;

    public DrawingToolID ID => id;

    public Texture? Texture
    {
        get => texture;
        set => texture = value;
    }

    /// <summary>The brush shader, set with the screen template.</summary>
    public Shader? Shader
    {
        get => shader;
        set => shader = value;
    }

    public Material? Material
    {
        get => material;
        set => material = value;
    }

    public float Size { get; set; }

    /// <summary>Also sets the material's "_Color", which tints every stamp.</summary>
    public RgbaColor Color
    {
        get => color;
        set
        {
            color = value;
            material?.SetColor(ImmediateDrawing.TintName, value);
        }
    }

    public virtual void Init()
    {
        material = new Material(shader ?? new Shader("Brush"));
        Reset();
    }

    public virtual void Reset()
    {
        Size = DrawingToolSettings.GetNormalizedSize(0);
        Color = RgbaColor.Black;
    }

    /// <summary>One stamp of side <see cref="Size"/> centred on the position, into the active target.</summary>
    public void Draw(Vector2 position)
    {
        if (texture is null) return;
        ImmediateDrawing.DrawTexture(position.X - Size / 2f, position.Y - Size / 2f, Size, Size, texture, material);
    }

    public void DrawLine(List<Vector2> positions)
    {
        foreach (var position in positions) Draw(position);
    }

    /// <summary>Smooths the positions with the list form of the midpoint curve before stamping them.</summary>
    public void DrawLineV2(List<Vector2> positions)
    {
        if (positions.Count > 1) positions = DrawingPoints.GetInterpolatedPositions(positions);
        DrawLine(positions);
    }

    public void MoveTo(Vector2 position, IDrawingSurface surface)
    {
    }
}
