using System.Numerics;
using Tavrel.Utility;

namespace Tavrel.Core;

/// <summary>
/// The stroke smoother: turns each pen move into points about half a pixel apart along a midpoint curve.
/// The positions it hands out live in a list it reuses, so a stroke allocates nothing per move once the
/// list has grown to the longest move.
/// </summary>
public partial class DrawingPoints
{
    private const double curveCollinearityEpsilon = 1e-30;
    private const double curveAngleToleranceEpsilon = 0.01;

    private readonly List<Vector2> interpolated = new();

    private Vector2 emaPoint;
    private Vector2 currentPoint;
    private Vector2 lastPoint;
    private Vector2 lastlastPoint;
    private int curveRecursionLimit;
    private double distanceToleranceSquare;
    private double angleTolerance;
    private double cuspLimit;

    public DrawingPoints()
    {
        curveRecursionLimit = 32;
        distanceToleranceSquare = 1.0;
        angleTolerance = 0;
        cuspLimit = 0;
        SamplePoints = new List<Vector2>();
        ControlPoints = new List<Vector2>();
    }

    /// <summary>The latest canvas position, read back in whole pixels.</summary>
    public Vector2 CurrentPoint
    {
        get => CovertToIntVector(currentPoint);
        set => currentPoint = value;
    }

    public Vector2 LastPoint
    {
        get => CovertToIntVector(lastPoint);
        set => lastPoint = value;
    }

    public Vector2 LastlastPoint
    {
        get => CovertToIntVector(lastlastPoint);
        set => lastlastPoint = value;
    }

    /// <summary>Not empty exactly while a stroke is in progress.</summary>
    public List<Vector2> SamplePoints { get; set; }

    public List<Vector2> ControlPoints { get; set; }

    public void InitPoints(Vector2 p)
    {
        lastlastPoint = lastPoint = emaPoint = p;
        SamplePoints.Add(p);
    }

    public void UpdateLastPoints()
    {
        lastlastPoint = LastPoint;
        lastPoint = CurrentPoint;
    }

    public void Clear()
    {
        SamplePoints.Clear();
        ControlPoints.Clear();
    }

    /// <summary>
    /// The quadratic curve from the midpoint of the last two points toward the midpoint of the last and the
    /// current point, sampled about every half pixel; its end is the start of the next move's curve.
    /// The list is reused: it holds this move's points until the next call.
    /// </summary>
    public List<Vector2> GetInterpolatedPositions()
    {
        interpolated.Clear();
        AppendCurve(interpolated, LastlastPoint, LastPoint, CurrentPoint);
        return interpolated;
    }

    /// <summary>The same as <see cref="GetInterpolatedPositions()"/>; the argument is not used.</summary>
    public List<Vector2> GetInterpolatedPositions(Vector2 position) => GetInterpolatedPositions();

    /// <summary>The list form: each point after the first replaced by the midpoint curve that leads to it.</summary>
    public static List<Vector2> GetInterpolatedPositions(List<Vector2> positions)
    {
        var result = new List<Vector2>(positions.Count * 2);
        if (positions.Count == 0) return result;
        var prev = positions[0];
        var prevprev = positions[0];
        foreach (var p in positions)
        {
            if (p == prev)
            {
                result.Add(p);
            }
            else
            {
                AppendCurve(result, prevprev, prev, p);
            }

            prevprev = prev;
            prev = p;
        }

        return result;
    }

    public Vector2 CovertToIntVector(Vector2 p) => new((int)p.X, (int)p.Y);

    public double calcSqDistance(double x1, double y1, double x2, double y2)
    {
        var dx = x2 - x1;
        var dy = y2 - y1;
        return dx * dx + dy * dy;
    }

    /// <summary>Appends the points of the curve A..B with control V: A, B the midpoints of (V, U) and (W, V).</summary>
    private static void AppendCurve(List<Vector2> points, Vector2 u, Vector2 v, Vector2 w)
    {
        var a = VectorUtils.MidPoint(v, u);
        var b = VectorUtils.MidPoint(w, v);
        var n = (int)(Vector2.Distance(a, b) * 2f);
        if (n < 1) return;
        var step = 1f / n;
        var t = 0f;
        for (var i = 0; i < n; i++)
        {
            var s = 1f - t;
            points.Add(a * (s * s) + v * (2f * t * s) + b * (t * t));
            t += step;
        }
    }
}
