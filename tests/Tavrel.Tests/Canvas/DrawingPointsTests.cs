/*
 * Checks how DrawingPoints turns pen positions into the points to stamp. A test sets CurrentPoint,
 * calls InitPoints to seed the history, sets CurrentPoint again as the move and reads
 * GetInterpolatedPositions; UpdateLastPoints then shifts the history for the next move. The static
 * list form and the cubic form, which collects samples first, come last.
 */
using System.Numerics;
using Tavrel.Core;

namespace Tavrel.Tests.Canvas;

public class DrawingPointsTests
{
    [Fact]
    public void FirstMove_DrawsTenPointsTowardTheMidpoint()
    {
        var points = new DrawingPoints { CurrentPoint = Vector2.Zero };
        points.InitPoints(points.CurrentPoint);
        points.CurrentPoint = new Vector2(10, 0);
        var curve = points.GetInterpolatedPositions();
        Assert.Equal(10, curve.Count);
        for (var i = 0; i < 10; i++)
        {
            // The curve leaves (0, 0) slowly and heads for the midpoint (5, 0), so X is 5 * t * t.
            // At i = 9 that is 5 * 0.81 = 4.05, the value expected of the last point.
            var t = i * 0.1f;
            Assert.Equal(5 * t * t, curve[i].X, 3);
            Assert.Equal(0f, curve[i].Y);
        }

        Assert.Equal(4.05f, curve[^1].X, 3);
    }

    // A move of one pixel still draws: the one point where its curve starts.
    [Fact]
    public void AOnePointMove_DrawsThatPoint()
    {
        var points = new DrawingPoints { CurrentPoint = new Vector2(7, 3) };
        points.InitPoints(points.CurrentPoint);
        points.CurrentPoint = new Vector2(8, 3);

        Assert.Equal(new[] { new Vector2(7, 3) }, points.GetInterpolatedPositions());
    }

    // Past the jump length a move is a straight line of twice that many points from where its curve would start.
    [Theory]
    [InlineData(100f, 250f, 0f, 200)]
    [InlineData(100f, 2_000_000f, 0f, 200)]
    [InlineData(DrawingPoints.DefaultJumpLength, 3e38f, 3e38f, 8192)]
    [InlineData(100f, float.PositiveInfinity, 0f, 200)]
    [InlineData(100f, float.NaN, 0f, 0)]
    public void ALongMove_IsAJumpOfBoundedPoints(float jump, float x, float y, int count)
    {
        var points = new DrawingPoints { JumpLength = jump, CurrentPoint = Vector2.Zero };
        points.InitPoints(points.CurrentPoint);
        points.CurrentPoint = new Vector2(x, y);

        var line = points.GetInterpolatedPositions();

        Assert.Equal(count, line.Count);
        // A NaN target gives an empty list, which has no first or last point to check.
        if (count == 0) return;
        // Taken from the point as read back, since reading truncates it; from the origin, half of
        // it is the midpoint. For 250 the line ends at 125 and the last of 200 points is 125 * 199
        // / 200 = 124.375.
        var end = points.CurrentPoint / 2f;
        Assert.Equal(Vector2.Zero, line[0]);
        Assert.All(line, p => Assert.InRange(p.X, 0f, end.X));
        // Evenly along the line: the last point one step short of its end.
        Assert.Equal(end.X * (count - 1) / count, line[^1].X, end.X / count / 100f);
    }

    [Fact]
    public void Points_ReadBackTruncated_AndAShortMoveDrawsNothingButShiftsHistory()
    {
        var points = new DrawingPoints { CurrentPoint = new Vector2(10.7f, 20.9f) };
        Assert.Equal(new Vector2(10, 20), points.CurrentPoint);
        points.InitPoints(points.CurrentPoint);
        // Both positions read back as (10, 20), so the move has no length.
        points.CurrentPoint = new Vector2(10.9f, 20.2f);
        Assert.Empty(points.GetInterpolatedPositions());
        points.UpdateLastPoints();
        Assert.Equal(new Vector2(10, 20), points.LastPoint);
    }

    [Fact]
    public void Interpolation_ReusesItsList()
    {
        var points = new DrawingPoints { CurrentPoint = Vector2.Zero };
        points.InitPoints(points.CurrentPoint);
        points.CurrentPoint = new Vector2(40, 0);
        var first = points.GetInterpolatedPositions();
        points.UpdateLastPoints();
        points.CurrentPoint = new Vector2(80, 10);
        // The second call refills the list that the first handed out, so a caller must use the
        // points before asking again.
        Assert.Same(first, points.GetInterpolatedPositions());
    }

    [Fact]
    public void ListForm_KeepsTheFirstPointAndCurvesTheRest()
    {
        // The kept first point and the ten curve points of a ten-pixel move make eleven.
        var result = DrawingPoints.GetInterpolatedPositions(new List<Vector2> { Vector2.Zero, new(10, 0) });
        Assert.Equal(Vector2.Zero, result[0]);
        Assert.Equal(11, result.Count);
    }

    [Fact]
    public void Cubic_ReturnsPointsOnceThreeSamplesAreHeld()
    {
        var points = new DrawingPoints();
        // The initial point counts as a sample, so (10, 0) is the second and gives nothing yet;
        // (20, 10) is the third.
        points.InitPoints(Vector2.Zero);
        Assert.Empty(points.GetSmoothedPointsCubic(new Vector2(10, 0)));
        var curve = points.GetSmoothedPointsCubic(new Vector2(20, 10));
        Assert.True(curve.Count >= 2);
        Assert.Equal(Vector2.Zero, curve[0]);
        Assert.Equal(2, points.SamplePoints.Count);
        Assert.Single(points.ControlPoints);
    }
}
