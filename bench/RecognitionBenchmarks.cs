using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Platform.Engine;
using Platform.Engine.Rendering;
using Platform.Engine.UI;
using Tavrel.Core;
using Tavrel.UI.PLXGame;

namespace Bench;

/// <summary>
/// The main-thread part of one recognition attempt on a 1080 x 1080 canvas: the stroke window read from the live
/// canvas, shrunk to 28 x 28 and inverted. The peer reads the same window's red bytes from the live canvas bytes in
/// place with plain indexing, works out each column's and row's cell per call as ours does (the window is new each
/// attempt), and where each run of columns sharing a cell ends, once a call rather than in every row, sums each run
/// in a local in the same order, and inverts with its rows put top
/// first. A second peer does the same with the bytes and the value table reached by reference, without the bounds
/// checks of plain indexing, as ours reads them. Setup checks all give the same 784 floats to the bit, and the same as
/// a whole-canvas read-back.
/// </summary>
[MemoryDiagnoser]
public class RecognitionBenchmarks
{
    private const int Side = 1080;
    private EngineWorld _world = null!;
    private DrawingSurface _surface = null!;
    private AIManager _ai = null!;
    private CropWindow _window;
    private readonly float[] _peerSums = new float[784];
    private readonly int[] _peerCounts = new int[784];
    private int[] _peerColumns = [];
    private int[] _peerRunEnds = [];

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
        _window = CropWindow.Compute(Side, Side, _surface.CanvasScaleFactor, _surface.CanvasOffset, MinX, MaxX, MinY, MaxY, AIManager.WindowMarginX, AIManager.WindowMarginY);
        _peerColumns = new int[_window.Width];
        _peerRunEnds = new int[_window.Width];

        float[] ours = WindowFromLiveCanvas(), peer = PeerLiveBytesInPlace(), direct = PeerLiveBytesUnchecked();
        var copied = _ai.GetAIModelInputArray(_surface.GetRenderTexture(), _surface, MinX, MaxX, MinY, MaxY);
        var differing = Enumerable.Range(0, 784).Count(i => BitConverter.SingleToInt32Bits(ours[i]) != BitConverter.SingleToInt32Bits(peer[i])
            || BitConverter.SingleToInt32Bits(ours[i]) != BitConverter.SingleToInt32Bits(direct[i])
            || BitConverter.SingleToInt32Bits(ours[i]) != BitConverter.SingleToInt32Bits(copied[i]));
        Console.WriteLine($"// ours, both peers and the whole read-back: {differing} of 784 values differ in any bit; ink {ours.Sum():F1} / {peer.Sum():F1}");
        if (differing > 0 || ours.Sum() < 10) throw new InvalidOperationException($"The peer does not give our input: {differing} values differ.");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public float[] WindowFromLiveCanvas() => _ai.GetAIModelInputArray(_surface.LiveCanvas(), _surface, MinX, MaxX, MinY, MaxY);

    [Benchmark(Baseline = true)]
    public float[] PeerLiveBytesInPlace() => Peer(checkedReads: true);

    [Benchmark]
    public float[] PeerLiveBytesUnchecked() => Peer(checkedReads: false);

    private float[] Peer(bool checkedReads)
    {
        var window = CropWindow.Compute(Side, Side, _surface.CanvasScaleFactor, _surface.CanvasOffset, MinX, MaxX, MinY, MaxY, AIManager.WindowMarginX, AIManager.WindowMarginY);
        var canvas = _surface.RenderTexture!.Pixels;
        int width = window.Width, height = window.Height;
        var columns = _peerColumns;
        var colScale = 28f / width;
        var rowScale = 28f / height;
        for (var x = 0; x < width; x++) columns[x] = (int)Math.Round((double)(colScale * x), MidpointRounding.ToEven);
        var runEnds = _peerRunEnds;
        for (int x = width - 1, end = width; x >= 0; x--)
        {
            if (x + 1 < width && columns[x + 1] != columns[x]) end = x + 1;
            runEnds[x] = end;
        }

        Array.Clear(_peerSums);
        Array.Clear(_peerCounts);
        var values = ByteValues;
        for (var y = 0; y < height; y++)
        {
            var cellRow = (int)Math.Round((double)(rowScale * y), MidpointRounding.ToEven) * 28;
            var at = ((window.Bottom + y) * Side + window.Left) * 4;
            var x = 0;
            while (x < width)
            {
                // A run of columns sharing a cell; once the index clamps to the last cell, the rest of the row.
                var cell = cellRow + columns[x];
                var end = runEnds[x];
                if (cell >= 783)
                {
                    cell = 783;
                    end = width;
                }

                var sum = _peerSums[cell];
                if (checkedReads)
                {
                    for (var i = x; i < end; i++) sum += values[canvas[at + i * 4]];
                }
                else
                {
                    ref var red = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(canvas), at);
                    ref var value = ref MemoryMarshal.GetArrayDataReference(values);
                    for (var i = x; i < end; i++) sum += Unsafe.Add(ref value, Unsafe.Add(ref red, i * 4));
                }

                _peerSums[cell] = sum;
                _peerCounts[cell] += end - x;
                x = end;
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
