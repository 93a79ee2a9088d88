/*
 * Averages two points axis by axis, which gives DrawingPoints its curve ends.
 */
using System.Numerics;

namespace Tavrel.Utility;

public static class VectorUtils
{
    public static Vector2 MidPoint(Vector2 a, Vector2 b) => new((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
}
