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
/// the stroke window, shrink to 28 x 28 and inversion. The peer does the same with SkiaSharp: the canvas bytes
/// into a bitmap, the window extracted and scaled to 28 x 28, its red channel inverted.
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
    private byte[] _peerBytes = null!;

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

        _peerBytes = _surface.GetRenderTexture().GetRawBytes();
        _peerCanvas = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        _peerSmall = new SKBitmap(new SKImageInfo(28, 28, SKColorType.Rgba8888, SKAlphaType.Unpremul));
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
        return _ai.GetAIModelInputArray(canvas, _surface, 300, 780, 440, 680);
    }

    [Benchmark(Baseline = true)]
    public float[] SkiaReadBackExtractScale()
    {
        System.Runtime.InteropServices.Marshal.Copy(_peerBytes, 0, _peerCanvas.GetPixels(), _peerBytes.Length);
        using var window = new SKBitmap();
        _peerCanvas.ExtractSubset(window, new SKRectI(220, 360, 860, 680));
        window.ScalePixels(_peerSmall, new SKSamplingOptions(SKFilterMode.Linear));
        var result = new float[784];
        var pixels = _peerSmall.GetPixelSpan();
        for (var i = 0; i < 784; i++) result[i] = 1f - pixels[i * 4] / 255f;
        return result;
    }
}
