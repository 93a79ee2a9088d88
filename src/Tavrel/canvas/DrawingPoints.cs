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
    private Vector2 emaPoint;
    private Vector2 currentPoint;
    private Vector2 lastPoint;
    private Vector2 lastlastPoint;
    private const double curveCollinearityEpsilon = 1e-30;
    private const double curveAngleToleranceEpsilon = 0.01;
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

    private readonly List<Vector2> interpolated = new();

    /// <summary>Canvas pixels: a longer move than the largest screen likely is a jump, not a stroke.</summary>
    public const float DefaultJumpLength = 4096f;

    /// <summary>
    /// The longest move drawn as a curve, in canvas pixels (the pen handler sets the screen's diagonal). A longer
    /// move is a jump: a straight line of at most twice this many points, so one move stays bounded.
    /// </summary>
    public float JumpLength { get; set; } = DefaultJumpLength;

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
        AppendCurve(interpolated, LastlastPoint, LastPoint, CurrentPoint, JumpLength);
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
                AppendCurve(result, prevprev, prev, p, DefaultJumpLength);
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

    /// <summary>
    /// Appends the points of the curve A..B with control V: A, B the midpoints of (V, U) and (W, V); a jump longer
    /// than <paramref name="jump"/> is a straight line of bounded points, and one to no finite place draws nothing.
    /// </summary>
    private static void AppendCurve(List<Vector2> points, Vector2 u, Vector2 v, Vector2 w, float jump)
    {
        var a = VectorUtils.MidPoint(v, u);
        var b = VectorUtils.MidPoint(w, v);
        var length = Vector2.Distance(a, b);
        if (!(length <= jump))
        {
            AppendJump(points, a, b, jump);
            return;
        }

        var n = (int)(length * 2f);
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

    private static void AppendJump(List<Vector2> points, Vector2 a, Vector2 b, float jump)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return;
        var n = (int)Math.Clamp(jump * 2f, 1f, 8f * DefaultJumpLength);
        for (var i = 0; i < n; i++)
        {
            // In double: a and b may be far apart, beyond what a float difference holds.
            var t = (double)i / n;
            points.Add(new Vector2((float)(a.X + (b.X - (double)a.X) * t), (float)(a.Y + (b.Y - (double)a.Y) * t)));
        }
    }
}
