using BenchmarkDotNet.Attributes;
using Tavrel.Player.Drawings;
using Platform.Engine;
using Tavrel.Player.Scene;

namespace Bench;

/// <summary>
/// One held-out sample drawing drawn through the game's pen handler onto a clean canvas of the designer geometry:
/// the stroke smoother and the stand-in's stamping of the brush, as the accuracy tests and the model maker draw.
/// No peer: it is measured against itself before and after a change.
/// </summary>
[MemoryDiagnoser]
public class PenStampingBenchmarks
{
    private EngineWorld _world = null!;
    private GameCanvas _canvas = null!;
    private PenDrawing _drawing = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.Create();
        var geometry = CanvasGeometry.Load(Path.Combine(AppContext.BaseDirectory, "assets", CanvasGeometry.DesignerFile));
        _canvas = new GameCanvas(geometry);
        _drawing = new StrokeGenerator(geometry.CanvasBox()).Generate(SampleWords.All[0], SampleWords.Seed(DrawingSet.HeldOut, 0, 0));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _canvas.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public void DrawOneSampleDrawing()
    {
        _canvas.Clear();
        _canvas.Draw(_drawing);
    }
}
