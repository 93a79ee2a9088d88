using System.Numerics;
using Platform.Engine;
using Tavrel.UI.Components;

namespace Tavrel.UI.PLXGame;

/// <summary>
/// The level screen's pen handler: also records every raw position (screen pixels) for the stroke box, the time
/// of the latest pen event and whether the pen is down, and raises the stroke-complete event at every pen-up.
/// </summary>
public partial class DrawingHandler : BaseDrawingHandler
{
    public const string MinXKey = "minX";
    public const string MaxXKey = "maxX";
    public const string MinYKey = "minY";
    public const string MaxYKey = "maxY";

    private static readonly Vector2 NothingDrawn = new(300f, -230f);

    private readonly DrawingArea drawingArea;
    private PencilTool? pencilTool;

    // Shared by every handler until a reset: the next level screen sees them.
    private static readonly List<Vector3> drawingPositions = new();
    private readonly Dictionary<string, float> positions;
    // Game time of the frame clock: the quiet wait and the idle hand measure against the same clock as their waits.
    private static float lastPenDownTime;
    private static WeakReference<EngineWorld>? penWorld;
    public Action? OnStrokeComplete;
    public Action? ClearPredictionText;
    public Action? HideFtueText;
    private bool isCurrentlyPenDown;
    public Action? SetPredictionTextLoading;

    public DrawingHandler(DrawingArea drawingArea, IDrawingSurface drawingSurface, float canvasScaleFactor, Vector2 canvasOffset,
        Action? clearPredictionText, Action? hideFtueText, Action? setPredictionTextLoading)
        : base(drawingSurface, canvasScaleFactor, canvasOffset)
    {
        positions = new Dictionary<string, float>(StringComparer.Ordinal);
        this.drawingArea = drawingArea;
        drawingArea.OnTouchDown += PendDown;
        drawingArea.OnTouchDrag += PenMove;
        drawingArea.OnTouchUp += PenUp;
        ClearPredictionText = clearPredictionText;
        HideFtueText = hideFtueText;
        SetPredictionTextLoading = setPredictionTextLoading;
        positions.Clear();
    }

    public bool IsCurrentlyPenDown => isCurrentlyPenDown;

    public PencilTool? PencilTool => pencilTool;

    /// <summary>The frame clock's game time, in seconds, of the latest pen-down or pen-move.</summary>
    public static float GetLastPenDownTime() => penWorld is not null && penWorld.TryGetTarget(out var world) && ReferenceEquals(world, EngineWorld.Current) ? lastPenDownTime : 0f;

    /// <summary>Whole seconds (with their fraction) of game time since the latest pen-down or pen-move.</summary>
    public static float SecondsSinceLastPen() => Now() - GetLastPenDownTime();

    /// <summary>The last recorded position; (300, -230) when nothing was drawn since the last reset.</summary>
    public static Vector2 GetLastPenDownCoordinates() =>
        drawingPositions.Count == 0 ? NothingDrawn : new Vector2(drawingPositions[^1].X, drawingPositions[^1].Y);

    public void SetPencilTool(PencilTool pencil)
    {
        pencilTool = pencil;
        pencil.Init();
        SetTool(pencil);
    }

    public void SetPencilSize(float size)
    {
        if (pencilTool is not null) UpdateToolSize(pencilTool, size);
    }

    public override void PendDown(Vector3 position)
    {
        base.PendDown(position);
        drawingPositions.Add(position);
        MarkPenTime();
        ClearPredictionText?.Invoke();
        isCurrentlyPenDown = true;
        HideFtueText?.Invoke();
        SetPredictionTextLoading?.Invoke();
    }

    public override void PenMove(Vector3 position)
    {
        base.PenMove(position);
        drawingPositions.Add(position);
        MarkPenTime();
    }

    public override void PenUp(Vector3 position)
    {
        base.PenUp(position);
        OnStrokeComplete?.Invoke();
        isCurrentlyPenDown = false;
    }

    /// <summary>The box of every position since the last reset, in screen pixels; the same dictionary every time.</summary>
    public Dictionary<string, float> GetMinMaxDrawingPosition()
    {
        foreach (var p in drawingPositions)
        {
            // A position that is no number would hold the box at no number for good.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (!positions.ContainsKey(MinXKey))
            {
                positions[MinXKey] = positions[MaxXKey] = p.X;
                positions[MinYKey] = positions[MaxYKey] = p.Y;
                continue;
            }

            if (p.X < positions[MinXKey]) positions[MinXKey] = p.X;
            if (p.X > positions[MaxXKey]) positions[MaxXKey] = p.X;
            if (p.Y < positions[MinYKey]) positions[MinYKey] = p.Y;
            if (p.Y > positions[MaxYKey]) positions[MaxYKey] = p.Y;
        }

        return positions;
    }

    public void Reset()
    {
        positions.Clear();
        drawingPositions.Clear();
        isCurrentlyPenDown = false;
    }

    public override void ClearDrawing()
    {
        base.ClearDrawing();
        Reset();
    }

    private static float Now() => EngineWorld.Current?.Clock.Time ?? 0f;

    private static void MarkPenTime()
    {
        penWorld = EngineWorld.Current is { } world ? new WeakReference<EngineWorld>(world) : null;
        lastPenDownTime = Now();
    }

    public override void OnFinish()
    {
        drawingArea.OnTouchDown -= PendDown;
        drawingArea.OnTouchDrag -= PenMove;
        drawingArea.OnTouchUp -= PenUp;
        base.OnFinish();
    }
}
