/*
 * Holds two anchor points and limits them on construction, x and y separately, so 1.5 becomes 1
 * and -0.2 becomes 0; min may still exceed max.
 */
using System.Numerics;

namespace Wevra.GameEngine.UI.Extensions;

/// <summary>A pair of anchor points, each component clamped to [0, 1].</summary>
public struct MinMax
{
    public Vector2 min;

    public Vector2 max;

    public MinMax(Vector2 min, Vector2 max)
    {
        this.min = Clamp01(min);
        this.max = Clamp01(max);
    }

    public MinMax(float minx, float miny, float maxx, float maxy)
        : this(new Vector2(minx, miny), new Vector2(maxx, maxy))
    {
    }

    private static Vector2 Clamp01(Vector2 v) => Vector2.Clamp(v, Vector2.Zero, Vector2.One);
}
