using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrel.Core;
using Tavrel.Utility;

namespace Bench;

/// <summary>
/// The stroke smoother per input point (one pen move of about four pixels on a circle): ours reuses its list;
/// the peer is the same midpoint curve written the usual way, a new list per move.
/// </summary>
[MemoryDiagnoser]
public class DrawingBenchmarks
{
    private const int Moves = 1024;
    private readonly Vector2[] _path = new Vector2[Moves];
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

        _points = new DrawingPoints { CurrentPoint = _path[0] };
        _points.InitPoints(_points.CurrentPoint);
        _u = _v = _path[0];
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
    public int CurveWithANewListPerMove()
    {
        var w = _path[_next++ & (Moves - 1)];
        var a = VectorUtils.MidPoint(_v, _u);
        var b = VectorUtils.MidPoint(w, _v);
        var n = (int)(Vector2.Distance(a, b) * 2f);
        var list = new List<Vector2>();
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / n;
            list.Add(Vector2.Lerp(Vector2.Lerp(a, _v, t), Vector2.Lerp(_v, b, t), t));
        }

        _u = _v;
        _v = w;
        return list.Count;
    }
}
