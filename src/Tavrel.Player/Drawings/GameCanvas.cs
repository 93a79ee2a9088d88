using Tavrel.Player.Scene;
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.Components;
using Tavrel.UI.PLXGame;
using Packaged = Platform.Engine.Resources.PackagedResources;

namespace Tavrel.Player.Drawings;

/// <summary>
/// The level screen's canvas as the game builds it, in the current engine world: a drawing surface
/// of the designer geometry, a drawing area, the pencil with its brush, and the game's pen handler.
/// Drawings go in through the handler's pen-down, pen-move and pen-up, and come out as the
/// recogniser's input, so training, tests and play share one path. Main thread only; the pen
/// handler's recorded positions are shared by every handler, so one canvas draws at a time.
/// </summary>
public sealed class GameCanvas : IDisposable
{
    private readonly EngineObject _root;
    private readonly AIManager _preparer = new();

    public GameCanvas(CanvasGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        Geometry = geometry;
        var brush = Packaged.Load<Texture>(geometry.BrushTexture)
            ?? throw new InvalidOperationException($"The brush texture \"{geometry.BrushTexture}\" is not among the packaged resources.");
        _root = new EngineObject("Canvas");
        _root.AddComponent<UIRectangle>().SizeDelta = new Vector2(geometry.Width, geometry.Height);
        var image = _root.AddComponent<UIRawImage>();
        Surface = _root.AddComponent<DrawingSurface>();
        Surface.RawImage = image;
        var areaObject = new EngineObject("DrawingArea");
        areaObject.SetParent(_root);
        Area = areaObject.AddComponent<DrawingArea>();
        var pencilObject = new EngineObject("Pencil");
        pencilObject.SetParent(_root);
        Pencil = pencilObject.AddComponent<PencilTool>();
        Pencil.Texture = brush;
        var offset = new Vector2(geometry.OffsetX, geometry.OffsetY);
        Surface.Setup(geometry.ScaleFactor, offset);
        Handler = new DrawingHandler(Area, Surface, geometry.ScaleFactor, offset, null, null, null);
        Handler.SetPencilTool(Pencil);
        Handler.SetPencilSize(geometry.StampSize);
        Handler.ClearDrawing();
    }

    public CanvasGeometry Geometry { get; }

    public DrawingSurface Surface { get; }

    public DrawingArea Area { get; }

    public PencilTool Pencil { get; }

    public DrawingHandler Handler { get; }

    /// <summary>
    /// Draws every stroke through the pen handler: pen-down at the first point, one pen-move per
    /// later point with <paramref name="frame"/> run after each (a test steps an engine frame there),
    /// pen-up at the last point.
    /// </summary>
    public void Draw(PenDrawing drawing, Action? frame = null)
    {
        ArgumentNullException.ThrowIfNull(drawing);
        foreach (var stroke in drawing.Strokes)
        {
            var points = stroke.Points;
            Handler.PendDown(At(points[0]));
            frame?.Invoke();
            for (int i = 1; i < points.Count; i++)
            {
                Handler.PenMove(At(points[i]));
                frame?.Invoke();
            }

            Handler.PenUp(At(points[^1]));
            frame?.Invoke();
        }
    }

    /// <summary>The recogniser's 784 inputs for what is on the canvas, prepared as a recognition attempt prepares them.</summary>
    public float[] ModelInput()
    {
        var box = Handler.GetMinMaxDrawingPosition();
        if (!box.TryGetValue(DrawingHandler.MinXKey, out float minX)) throw new InvalidOperationException("Nothing is drawn.");
        var copy = Surface.GetRenderTexture();
        return _preparer.GetAIModelInputArray(copy, Surface, (int)minX, (int)box[DrawingHandler.MaxXKey],
            (int)box[DrawingHandler.MinYKey], (int)box[DrawingHandler.MaxYKey]);
    }

    /// <summary>Draws one drawing on a clean canvas and gives its inputs; the canvas is clean again afterwards.</summary>
    public float[] ToModelInput(PenDrawing drawing)
    {
        Handler.ClearDrawing();
        Draw(drawing);
        var input = ModelInput();
        Handler.ClearDrawing();
        return input;
    }

    /// <summary>Clears the canvas and the recorded positions, as the level screen's reset does.</summary>
    public void Clear() => Handler.ClearDrawing();

    public static Vector3 At(PenPoint point) => new(point.X, point.Y, 0f);

    public void Dispose()
    {
        Handler.ClearDrawing();
        EngineObject.Destroy(_root);
    }
}
