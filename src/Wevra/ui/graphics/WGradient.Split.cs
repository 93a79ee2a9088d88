using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Effects;

public partial class WGradient
{
    // Stops closer than this to the previous one kept are dropped.
    private const float MinStopDistance = 2f;

    private bool SplitsAlongX => _gradientType == Type.Horizontal;

    /// <summary>
    /// Where the gradient's keys inside the stretched window fall on the split axis, ascending. Vertical and
    /// diagonal gradients run from the top, so their stops are measured down from the top edge.
    /// </summary>
    internal List<float> Stops(UIRect bounds, float edge)
    {
        var o = _offset * (1f - edge);
        var start = edge - o;
        var end = (1f - edge) - o;
        var values = new List<float>();
        AddKeyStops(_effectGradient.ColorKeys.Select(k => k.Time), start, end, values);
        AddKeyStops(_effectGradient.AlphaKeys.Select(k => k.Time), start, end, values);

        var positions = values
            .Select(v => SplitsAlongX ? bounds.XMin + (bounds.Width * v) : bounds.YMax - (bounds.Height * v))
            .OrderBy(p => p)
            .ToList();
        var stops = new List<float>();
        foreach (var p in positions)
        {
            if (stops.Count == 0 || p - stops[^1] >= MinStopDistance)
            {
                stops.Add(p);
            }
        }

        return stops;
    }

    // Keys after the window's end stop the walk; keys inside it give their place across the shape (0 to 1).
    private void AddKeyStops(IEnumerable<float> times, float start, float end, List<float> values)
    {
        foreach (var time in times)
        {
            if (time >= end)
            {
                break;
            }

            if (time > start)
            {
                values.Add((time - start) * _stretch);
            }
        }
    }

    // Cuts every triangle into the slabs between consecutive stops; each slab is a convex polygon drawn as a fan
    // in the triangle's own winding. With no stops the mesh is left as it is.
    private void SplitTriangles(UIVertexHelper vh, List<UIVertex> triangles, List<float> stops)
    {
        if (stops.Count == 0)
        {
            return;
        }

        vh.Clear();
        var rest = new List<UIVertex>(8);
        var below = new List<UIVertex>(8);
        var above = new List<UIVertex>(8);
        for (var i = 0; i + 2 < triangles.Count; i += 3)
        {
            rest.Clear();
            rest.Add(triangles[i]);
            rest.Add(triangles[i + 1]);
            rest.Add(triangles[i + 2]);
            foreach (var s in stops)
            {
                Cut(rest, s, below, above);
                Emit(vh, below);
                (rest, above) = (above, rest);
                if (rest.Count < 3)
                {
                    break;
                }
            }

            Emit(vh, rest);
        }
    }

    private void Cut(List<UIVertex> polygon, float s, List<UIVertex> below, List<UIVertex> above)
    {
        below.Clear();
        above.Clear();
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var pa = Axis(a);
            var pb = Axis(b);
            if (pa <= s)
            {
                below.Add(a);
            }

            if (pa >= s)
            {
                above.Add(a);
            }

            if ((pa < s && pb > s) || (pa > s && pb < s))
            {
                var split = SplitVertex(a, b, s);
                below.Add(split);
                above.Add(split);
            }
        }
    }

    private static void Emit(UIVertexHelper vh, List<UIVertex> polygon)
    {
        if (polygon.Count < 3)
        {
            return;
        }

        var first = vh.CurrentVertCount;
        foreach (var v in polygon)
        {
            vh.AddVert(v);
        }

        for (var i = 1; i + 1 < polygon.Count; i++)
        {
            vh.AddTriangle(first, first + i, first + i + 1);
        }
    }

    private float Axis(UIVertex v) => SplitsAlongX ? v.Position.X : v.Position.Y;

    /// <summary>The vertex where the edge from A to B crosses the stop: white, with A's other data and a blended UV.</summary>
    private UIVertex SplitVertex(UIVertex a, UIVertex b, float s)
    {
        float ratio;
        Vector3 position;
        if (SplitsAlongX)
        {
            ratio = (a.Position.X - s) / (a.Position.X - b.Position.X);
            position = new Vector3(s, a.Position.Y - ((a.Position.Y - b.Position.Y) * ratio), a.Position.Z);
        }
        else
        {
            ratio = (a.Position.Y - s) / (a.Position.Y - b.Position.Y);
            position = new Vector3(a.Position.X - ((a.Position.X - b.Position.X) * ratio), s, a.Position.Z);
        }

        return a with { Position = position, Color = Rgba32.From(RgbaColor.White), Uv0 = a.Uv0 - ((a.Uv0 - b.Uv0) * ratio) };
    }
}
