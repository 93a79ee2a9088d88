using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrel.Core;
using Tavrel.Utility;

namespace Bench;

/// <summary>
/// The stroke smoother per input point (one pen move of about four pixels on a circle): ours reuses its list;
/// the peer is the same midpoint curve with the same arithmetic (it skips our check for a jump too long to
/// smooth) in its best form, its list kept and cleared for each move; a new list per move, the way such a curve is
/// often written, is timed too. Setup checks the two give the same points, exactly.
/// </summary>
[MemoryDiagnoser]
public class DrawingBenchmarks
{
    private const int Moves = 1024;
    private readonly Vector2[] _path = new Vector2[Moves];
    private readonly List<Vector2> _peerList = new();
    private DrawingPoints _points = null!;
    private Vector2 _u;
    private Vector2 _v;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Moves; i++)
        {
            var a = i * 4f / 300f;
            _path[i] = new Vector2(540 + 300 * MathF.Cos(a), 540 + 300 * MathF.Sin(a));
        }

        // The same points from both, move by move, over the whole path.
        Start();
        for (var i = 0; i < 2 * Moves; i++)
        {
            _points.CurrentPoint = _path[_next & (Moves - 1)];
            var ours = _points.GetInterpolatedPositions().ToArray();
            _points.UpdateLastPoints();
            Curve(_peerList);
            if (!ours.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_peerList)))
            {
                throw new InvalidOperationException($"move {i}: ours gave {ours.Length} points, the peer {_peerList.Count}, or they differ");
            }
        }

        Start();
    }

    private void Start()
    {
        _points = new DrawingPoints { CurrentPoint = _path[0] };
        _points.InitPoints(_points.CurrentPoint);
        _u = _v = new Vector2((int)_path[0].X, (int)_path[0].Y);
        _next = 0;
    }

    [Benchmark]
    public int SmootherReusingItsList()
    {
        _points.CurrentPoint = _path[_next++ & (Moves - 1)];
        var count = _points.GetInterpolatedPositions().Count;
        _points.UpdateLastPoints();
        return count;
    }

    [Benchmark(Baseline = true)]
    public int CurveWithItsListKept() => Curve(_peerList);

    [Benchmark]
    public int CurveWithANewListPerMove() => Curve(new List<Vector2>());

    private int Curve(List<Vector2> list)
    {
        // In whole pixels, as the smoother reads its points back.
        var p = _path[_next++ & (Moves - 1)];
        var w = new Vector2((int)p.X, (int)p.Y);
        var a = VectorUtils.MidPoint(_v, _u);
        var b = VectorUtils.MidPoint(w, _v);
        var n = (int)(Vector2.Distance(a, b) * 2f);
        list.Clear();
        var step = 1f / n;
        var t = 0f;
        for (var i = 0; i < n; i++)
        {
            var s = 1f - t;
            list.Add(a * (s * s) + _v * (2f * t * s) + b * (t * t));
            t += step;
        }

        _u = _v;
        _v = w;
        return list.Count;
    }
}
