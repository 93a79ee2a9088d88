using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using SkiaSharp;
using Tavrel.Core;
using Tavrel.UI.PLXGame;

namespace Bench;

/// <summary>
/// The main-thread part of one recognition attempt on a 1080 x 1080 canvas: read-back of the canvas, crop of
/// the stroke window, shrink to 28 x 28 and inversion. The peer does the same with SkiaSharp: the live canvas
/// bytes copied into a bitmap, the same window extracted and scaled to 28 x 28 with mipmapped (area-averaged)
/// sampling, its red channel inverted and its rows put top first. Setup checks the two agree.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private const int Side = 1080;
    private EngineWorld _world = null!;
    private DrawingSurface _surface = null!;
    private AIManager _ai = null!;
    private SKBitmap _peerCanvas = null!;
    private SKBitmap _peerSmall = null!;
    private SKRectI _peerSubset;
    private SKRect _peerSource;

    private const int MinX = 300, MaxX = 780, MinY = 440, MaxY = 680;

    private static readonly SKSamplingOptions AreaAveraged = new(SKFilterMode.Linear, SKMipmapMode.Linear);

    [GlobalSetup]
    public void Setup()
    {
        _world = EngineWorld.Create();
        var obj = new EngineObject("Canvas");
        var rectangle = obj.AddComponent<UIRectangle>();
        rectangle.SizeDelta = new Vector2(Side, Side);
        var raw = obj.AddComponent<UIRawImage>();
        _surface = obj.AddComponent<DrawingSurface>();
        _surface.RawImage = raw;
        _surface.Setup(1f, Vector2.Zero);
        var brush = new Texture(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++) brush.SetPixel(x, y, RgbaColor.White);
        }

        var pencil = new EngineObject("Pencil").AddComponent<Tavrel.UI.Components.PencilTool>();
        pencil.Texture = brush;
        pencil.Init();
        pencil.Size = 20;
        var line = new List<Vector2>();
        for (var i = 0; i < 1200; i++) line.Add(new Vector2(300 + i * 0.4f, 400 + i * 0.2f));
        _surface.DrawLine(line, pencil);
        _ai = new AIManager();
        _surface.GetRenderTexture();

        var window = CropWindow.Compute(Side, Side, _surface.CanvasScaleFactor, _surface.CanvasOffset, MinX, MaxX, MinY, MaxY, AIManager.WindowMarginX, AIManager.WindowMarginY);
        // The canvas keeps its bottom row first, and so does the bitmap the bytes go into. The game's shrink puts a
        // pixel in the cell its scaled position rounds to, so its cells sit half a cell before an area average's:
        // the peer averages the window moved back by half a cell, taken from a subset one cell wider.
        float cellX = window.Width / 28f, cellY = window.Height / 28f;
        int subsetLeft = Math.Max(0, window.Left - (int)MathF.Ceiling(cellX)), subsetBottom = Math.Max(0, window.Bottom - (int)MathF.Ceiling(cellY));
        _peerSubset = new SKRectI(subsetLeft, subsetBottom, window.Left + window.Width, window.Bottom + window.Height);
        _peerSource = SKRect.Create(window.Left - subsetLeft - cellX / 2, window.Bottom - subsetBottom - cellY / 2, window.Width, window.Height);
        _peerCanvas = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        _peerSmall = new SKBitmap(new SKImageInfo(28, 28, SKColorType.Rgba8888, SKAlphaType.Unpremul));

        float[] ours = ReadBackCropShrinkInvert(), peer = SkiaReadBackExtractScale();
        double mean = ours.Zip(peer, (a, b) => Math.Abs(a - b)).Average(), worst = ours.Zip(peer, (a, b) => Math.Abs(a - b)).Max();
        Console.WriteLine($"// ours and the peer: mean difference {mean:F4}, largest {worst:F4}, ink {ours.Sum():F1} / {peer.Sum():F1}");
        // Mipmapped sampling blurs a little more than a box, so the edges of strokes differ most.
        if (mean > 0.03 || worst > 0.4 || ours.Sum() < 10 || Math.Abs(ours.Sum() - peer.Sum()) > 0.1 * ours.Sum()) throw new InvalidOperationException($"The peer does not give our input: mean difference {mean}, largest {worst}.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _peerCanvas.Dispose();
        _peerSmall.Dispose();
        _world.Dispose();
    }

    [Benchmark]
    public float[] ReadBackCropShrinkInvert()
    {
        var canvas = _surface.GetRenderTexture();
        return _ai.GetAIModelInputArray(canvas, _surface, MinX, MaxX, MinY, MaxY);
    }

    [Benchmark(Baseline = true)]
    public float[] SkiaReadBackExtractScale()
    {
        var canvas = _surface.RenderTexture!.Pixels;
        System.Runtime.InteropServices.Marshal.Copy(canvas, 0, _peerCanvas.GetPixels(), canvas.Length);
        using var subset = new SKBitmap();
        _peerCanvas.ExtractSubset(subset, _peerSubset);
        using (var image = SKImage.FromPixels(subset.PeekPixels()))
        using (var small = new SKCanvas(_peerSmall))
        {
            small.DrawImage(image, _peerSource, new SKRect(0, 0, 28, 28), AreaAveraged, null);
        }

        var result = new float[784];
        var pixels = _peerSmall.GetPixelSpan();
        for (var i = 0; i < 784; i++) result[(27 - i / 28) * 28 + i % 28] = 1f - pixels[i * 4] / 255f;
        return result;
    }
}
