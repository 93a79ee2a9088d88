/*
 * Smooths pen samples into a chain of cubic curves and flattens each into points to draw.
 * GetSmoothedPointsCubic averages a sample, derives control points from its neighbours and, once a
 * third sample is held, passes the oldest piece to bezier. That method adds the two ends, while
 * recursive_bezier halves the piece until IsFlatEnough accepts it and supplies the inner points.
 * The running average, SamplePoints and ControlPoints carry over between calls, so samples must
 * arrive in stroke order.
 */
using System.Numerics;

namespace Tavrel.Core;

/// <summary>
/// The cubic smoother: an exponential moving average of the samples joined by cubic Bézier pieces,
/// flattened by adaptive subdivision.
/// </summary>
public partial class DrawingPoints
{
    public Vector2 expMovingAvg(Vector2 p)
    {
        // Each call moves the stored average, so it must run once per sample. From 100, a sample
        // at 200 gives 69 + 65.5 = 134.5.
        emaPoint = 0.345f * p + 0.655f * emaPoint;
        return emaPoint;
    }

    /// <summary>Adds a sample; once three are held, the piece between the first two comes back flattened.</summary>
    public List<Vector2> GetSmoothedPointsCubic(Vector2 p)
    {
        var result = new List<Vector2>();
        var e = expMovingAvg(p);
        if (SamplePoints.Count == 0)
        {
            SamplePoints.Add(e);
            return result;
        }

        var s0 = SamplePoints[0];
        if (SamplePoints.Count > 1)
        {
            var s1 = SamplePoints[1];
            // The direction at s1 runs parallel to the line from s0 to e, and both controls around
            // s1 use it, so neighbouring pieces meet without a corner. For (0,0), (6,8), (12,0), d
            // is (0.25,0) and both lengths are 10, giving controls (3.5,8) and (8.5,8). If e
            // equals s0, d stays zero and both controls fall on s1.
            var d = e - s0;
            var length = d.Length();
            if (length > 0f) d = d / length * 0.25f;
            ControlPoints.Add(s1 - d * (s1 - s0).Length());
            ControlPoints.Add(s1 + d * (e - s1).Length());
        }
        else
        {
            // The first piece has no earlier sample to take a direction from, so its first control
            // lies a quarter of the way to the second sample.
            ControlPoints.Add(s0 + (e - s0) * 0.25f);
        }

        SamplePoints.Add(e);
        if (SamplePoints.Count > 2)
        {
            bezier(SamplePoints[0].X, SamplePoints[0].Y, ControlPoints[0].X, ControlPoints[0].Y,
                ControlPoints[1].X, ControlPoints[1].Y, SamplePoints[1].X, SamplePoints[1].Y, result);
            // Two samples and one control remain, the start of the next piece. The newest stretch
            // is therefore not returned until another sample arrives.
            SamplePoints.RemoveAt(0);
            ControlPoints.RemoveRange(0, 2);
        }

        return result;
    }

    /// <summary>
    /// Both ends are added here because the recursion supplies only inner points; a joint thus
    /// appears twice, ending one result and starting the next.
    /// </summary>
    public void bezier(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4, List<Vector2> points)
    {
        points.Add(new Vector2((float)x1, (float)y1));
        recursive_bezier(x1, y1, x2, y2, x3, y3, x4, y4, 0, points);
        points.Add(new Vector2((float)x4, (float)y4));
    }

    public void recursive_bezier(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4, int level, List<Vector2> points)
    {
        // Stops the halving even if the piece is not flat; nothing is added for it.
        if (level > curveRecursionLimit) return;

        var x12 = (x1 + x2) / 2;
        var y12 = (y1 + y2) / 2;
        var x23 = (x2 + x3) / 2;
        var y23 = (y2 + y3) / 2;
        var x34 = (x3 + x4) / 2;
        var y34 = (y3 + y4) / 2;
        var x123 = (x12 + x23) / 2;
        var y123 = (y12 + y23) / 2;
        var x234 = (x23 + x34) / 2;
        var y234 = (y23 + y34) / 2;
        var x1234 = (x123 + x234) / 2;
        var y1234 = (y123 + y234) / 2;

        if (IsFlatEnough(x1, y1, x2, y2, x3, y3, x4, y4, x23, y23, points)) return;

        // Both halves share the curve's midpoint, and the first half goes first so that points
        // come out in drawing order.
        recursive_bezier(x1, y1, x12, y12, x123, y123, x1234, y1234, level + 1, points);
        recursive_bezier(x1234, y1234, x234, y234, x34, y34, x4, y4, level + 1, points);
    }

    /// <summary>Whether the piece is flat enough to end here; when it is, its closing point has been added.</summary>
    private bool IsFlatEnough(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4, double x23, double y23, List<Vector2> points)
    {
        var dx = x4 - x1;
        var dy = y4 - y1;
        // These are distances from the chord multiplied by its length, so comparing their squares
        // with tolerance times span needs no root or division. With chord (0,0)-(10,0) and a
        // control at (3,1), d2 is 10 and 100 / 100 gives a squared distance of 1.
        var d2 = Math.Abs((x2 - x4) * dy - (y2 - y4) * dx);
        var d3 = Math.Abs((x3 - x4) * dy - (y3 - y4) * dx);
        var span = dx * dx + dy * dy;

        // The high bit says the second point is off the chord line, the low bit the third.
        // Coinciding ends make both values zero and land in case 0.
        switch (((d2 > curveCollinearityEpsilon ? 1 : 0) << 1) + (d3 > curveCollinearityEpsilon ? 1 : 0))
        {
            case 0:
                return CollinearFlat(x1, y1, x2, y2, x3, y3, x4, y4, dx, dy, points);
            case 1:
                return d3 * d3 <= distanceToleranceSquare * span
                    && OneSidedFlat(Angle(x2, y2, x3, y3, x4, y4), x23, y23, x2, y2, x3, y3, x3, y3, points);
            case 2:
                return d2 * d2 <= distanceToleranceSquare * span
                    && OneSidedFlat(Angle(x1, y1, x2, y2, x3, y3), x23, y23, x2, y2, x3, y3, x2, y2, points);
            default:
                if ((d2 + d3) * (d2 + d3) > distanceToleranceSquare * span) return false;
                if (angleTolerance < curveAngleToleranceEpsilon) return Add(points, x23, y23);
                var da1 = Angle(x1, y1, x2, y2, x3, y3);
                var da2 = Angle(x2, y2, x3, y3, x4, y4);
                if (da1 + da2 < angleTolerance) return Add(points, x23, y23);
                if (cuspLimit != 0.0)
                {
                    if (da1 > cuspLimit) return Add(points, x2, y2);
                    if (da2 > cuspLimit) return Add(points, x3, y3);
                }

                return false;
        }
    }

    private bool CollinearFlat(double x1, double y1, double x2, double y2, double x3, double y3, double x4, double y4, double dx, double dy, List<Vector2> points)
    {
        double d2, d3;
        var k = dx * dx + dy * dy;
        if (k == 0)
        {
            d2 = calcSqDistance(x1, y1, x2, y2);
            d3 = calcSqDistance(x4, y4, x3, y3);
        }
        else
        {
            k = 1 / k;
            // Positions along the chord, 0 at the first end and 1 at the last; below, the same
            // variables are reused for squared distances to the nearest place on it. With ends 0
            // and 10, a control at 12 gives 1.2 and then 4.
            d2 = k * ((x2 - x1) * dx + (y2 - y1) * dy);
            d3 = k * ((x3 - x1) * dx + (y3 - y1) * dy);
            // 1---2---3---4 in order on the line: nothing to add.
            if (d2 > 0 && d2 < 1 && d3 > 0 && d3 < 1) return true;
            d2 = d2 <= 0 ? calcSqDistance(x2, y2, x1, y1) : d2 >= 1 ? calcSqDistance(x2, y2, x4, y4) : calcSqDistance(x2, y2, x1 + d2 * dx, y1 + d2 * dy);
            d3 = d3 <= 0 ? calcSqDistance(x3, y3, x1, y1) : d3 >= 1 ? calcSqDistance(x3, y3, x4, y4) : calcSqDistance(x3, y3, x1 + d3 * dx, y1 + d3 * dy);
        }

        if (d2 > d3)
        {
            return d2 < distanceToleranceSquare && Add(points, x2, y2);
        }

        return d3 < distanceToleranceSquare && Add(points, x3, y3);
    }

    private bool OneSidedFlat(double angle, double x23, double y23, double x2, double y2, double x3, double y3, double cuspX, double cuspY, List<Vector2> points)
    {
        if (angleTolerance < curveAngleToleranceEpsilon) return Add(points, x23, y23);
        if (angle < angleTolerance)
        {
            Add(points, x2, y2);
            return Add(points, x3, y3);
        }

        // A turn sharper than the limit ends the piece at its corner point instead of splitting
        // on; a limit of 0 switches this off.
        return cuspLimit != 0.0 && angle > cuspLimit && Add(points, cuspX, cuspY);
    }

    /// <summary>The turn between the segments a-b and b-c, folded into [0, pi].</summary>
    private static double Angle(double ax, double ay, double bx, double by, double cx, double cy)
    {
        var angle = Math.Abs(Math.Atan2(cy - by, cx - bx) - Math.Atan2(by - ay, bx - ax));
        // Headings of 170 and -170 degrees differ by 340, which folds to the real turn of 20.
        return angle >= Math.PI ? 2 * Math.PI - angle : angle;
    }

    /// <summary>
    /// Returns true so that a caller can add the point and report the piece as flat in one
    /// expression.
    /// </summary>
    private static bool Add(List<Vector2> points, double x, double y)
    {
        points.Add(new Vector2((float)x, (float)y));
        return true;
    }
}
