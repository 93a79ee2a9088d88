/*
 * Turns pen positions into drawing calls on a surface, with a DrawingPoints object holding the
 * stroke between events. A pen-down corrects the position, starts the point history and stamps a
 * dot; each move draws the curve taken from that history and then advances it; a pen-up clears it.
 * Init must run before a surface is used, and the constructor does so.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Tavrel.Core;

namespace Tavrel.UI.PLXGame;

/// <summary>The pen handler: pen events become smoothed strokes drawn on the surface with the current tool.</summary>
public class BaseDrawingHandler : IDrawingHandler
{
    public float CanvasScaleFactor { get; set; }

    public Vector2 CanvasOffset { get; set; }

    public Action<bool>? OnFinishCallback;
    protected IDrawingSurface currentDrawingSurface;
    protected IDrawingTool? currentDrawingTool;
    protected DrawingPoints drawingPoints;
    protected Vector2 remoteDrawingSize;

    public BaseDrawingHandler(IDrawingSurface drawingSurface, float canvasScaleFactor, Vector2 canvasOffset)
    {
        currentDrawingSurface = drawingSurface;
        drawingPoints = new DrawingPoints();
        Init(drawingSurface, canvasScaleFactor, canvasOffset);
    }

    public DrawingPoints DrawingPoints => drawingPoints;

    /// <summary>
    /// Can be called again for another surface or scale: the point history is replaced, so a stroke
    /// in progress is dropped, while the current tool is kept.
    /// </summary>
    public void Init(IDrawingSurface drawingSurface, float canvasScaleFactor, Vector2 canvasOffset)
    {
        currentDrawingSurface = drawingSurface;
        CanvasScaleFactor = canvasScaleFactor;
        CanvasOffset = canvasOffset;
        drawingSurface.Setup(canvasScaleFactor, canvasOffset);
        drawingPoints = new DrawingPoints { JumpLength = ScreenDiagonal(canvasScaleFactor) };
    }

    // In canvas units; no move on the screen is longer.
    private static float ScreenDiagonal(float canvasScaleFactor)
    {
        // The negated comparison also catches a NaN scale, which a plain "<= 0" test would let
        // through.
        if (EngineWorld.Current is not { } world || !(canvasScaleFactor > 0f)) return DrawingPoints.DefaultJumpLength;
        // Dividing by the scale turns screen pixels into canvas units: a 1080 x 1920 screen at
        // scale 2 gives about 2203 / 2 = 1101.
        var diagonal = MathF.Sqrt((float)world.Screen.Width * world.Screen.Width + (float)world.Screen.Height * world.Screen.Height) / canvasScaleFactor;
        return float.IsFinite(diagonal) && diagonal >= 1f ? diagonal : DrawingPoints.DefaultJumpLength;
    }

    public void UpdateToolColor(IDrawingTool drawingTool, RgbaColor color)
    {
        drawingTool.Color = color;
        SetTool(drawingTool);
    }

    public void UpdateToolSize(IDrawingTool drawingTool, float size)
    {
        drawingTool.Size = size;
        SetTool(drawingTool);
        // The surface gets the size with its fraction cut off, so 7.9 becomes 7, while the tool
        // keeps 7.9.
        currentDrawingSurface.SetPencilToolSize((int)size);
    }

    public void SetTool(IDrawingTool drawingTool) => currentDrawingTool = drawingTool;

    public virtual void ClearDrawing() => currentDrawingSurface.ClearDrawing();

    public void SetRemoteDrawingSize(Vector2 size) => remoteDrawingSize = size;

    public virtual void OnFinish() => OnFinishCallback?.Invoke(true);

    /// <summary>One stamp at the pen-down point, in whole canvas pixels.</summary>
    public virtual void PendDown(Vector3 position)
    {
        drawingPoints.CurrentPoint = currentDrawingSurface.GetCorrectedPosition(new Vector2(position.X, position.Y));
        drawingPoints.InitPoints(drawingPoints.CurrentPoint);
        if (currentDrawingTool is not null) currentDrawingSurface.DrawPoint(drawingPoints.CurrentPoint, currentDrawingTool);
    }

    /// <summary>The midpoint curve of the move, when a stroke is in progress.</summary>
    public virtual void PenMove(Vector3 position)
    {
        drawingPoints.CurrentPoint = currentDrawingSurface.GetCorrectedPosition(new Vector2(position.X, position.Y));
        // With no samples held there is no stroke to extend, so a move without a pen-down draws
        // nothing.
        if (drawingPoints.SamplePoints.Count == 0) return;
        if (currentDrawingTool is not null) currentDrawingSurface.DrawLine(drawingPoints.GetInterpolatedPositions(), currentDrawingTool);
        // Must follow the drawing, which needs the history from before this move; it runs even
        // when no tool is set.
        drawingPoints.UpdateLastPoints();
    }

    public virtual void PenUp(Vector3 position) => drawingPoints.Clear();
}
