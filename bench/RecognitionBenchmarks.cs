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
/// the stroke window, shrink to 28 x 28 and inversion. The peer does the same arithmetic with SkiaSharp for the
/// pixels: the live canvas bytes copied into a bitmap, the window taken as a subset of it (no copy), then the same box
/// average straight over the subset's red bytes (each pixel into the cell its scaled position rounds to, summed in
/// the same order), inverted with its rows put top first. Setup checks the two inputs agree within 1e-3.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private const int Side = 1080;
    private EngineWorld _world = null!;
    private DrawingSurface _surface = null!;
    private AIManager _ai = null!;
    private SKBitmap _peerCanvas = null!;
    private SKRectI _peerWindow;
    private readonly float[] _peerSums = new float[784];
    private readonly int[] _peerCounts = new int[784];
    private int[] _peerColumns = [];
    private int[] _peerRows = [];

    // Each byte's value, byte / 255 as a float, looked up rather than divided per pixel.
    private static readonly float[] ByteValues = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();

    private const int MinX = 300, MaxX = 780, MinY = 440, MaxY = 680;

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
        // The canvas keeps its bottom row first, and so does the bitmap the bytes go into.
        _peerWindow = SKRectI.Create(window.Left, window.Bottom, window.Width, window.Height);
        _peerCanvas = new SKBitmap(new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Each column's and row's cell, worked out once: the scaled position rounded, halves to even.
        _peerColumns = Enumerable.Range(0, window.Width).Select(x => (int)Math.Round((double)(28f / window.Width * x), MidpointRounding.ToEven)).ToArray();
        _peerRows = Enumerable.Range(0, window.Height).Select(y => (int)Math.Round((double)(28f / window.Height * y), MidpointRounding.ToEven)).ToArray();

        float[] ours = ReadBackCropShrinkInvert(), peer = SkiaReadBackExtractScale();
        var worst = ours.Zip(peer, (a, b) => Math.Abs(a - b)).Max();
        Console.WriteLine($"// ours and the peer: largest difference {worst:G3}, ink {ours.Sum():F1} / {peer.Sum():F1}");
        if (worst > 1e-3 || ours.Sum() < 10) throw new InvalidOperationException($"The peer does not give our input: largest difference {worst}.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _peerCanvas.Dispose();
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
        _peerCanvas.ExtractSubset(subset, _peerWindow);
        Array.Clear(_peerSums);
        Array.Clear(_peerCounts);
        var pixels = subset.GetPixelSpan();
        int width = _peerWindow.Width, rowBytes = subset.RowBytes;
        ReadOnlySpan<float> byteValue = ByteValues;
        ReadOnlySpan<int> columns = _peerColumns;
        for (var y = 0; y < _peerWindow.Height; y++)
        {
            var row = pixels.Slice(y * rowBytes, width * 4);
            var cellRow = _peerRows[y] * 28;
            for (var x = 0; x < width; x++)
            {
                var cell = Math.Min(cellRow + columns[x], 783);
                _peerSums[cell] += byteValue[row[x * 4]];
                _peerCounts[cell]++;
            }
        }

        var result = new float[784];
        for (var i = 0; i < 784; i++)
        {
            var value = _peerCounts[i] >= 2 ? _peerSums[i] / _peerCounts[i] : _peerSums[i];
            result[(27 - i / 28) * 28 + i % 28] = 1f - value;
        }

        return result;
    }
}
