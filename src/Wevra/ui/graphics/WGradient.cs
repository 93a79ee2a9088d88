/*
 * Multiplies each mesh vertex's colour by the gradient's colour at its place in the mesh bounds.
 * ModifyMesh copies the triangles out, measures them with Bounds, optionally has SplitTriangles
 * rebuild the mesh at the positions from Stops, then colours each vertex at the time TimeAt
 * returns. Stops and TimeAt rely on the same offset and stretch arithmetic; change one alone and
 * the cuts no longer fall on the keys.
 */
using System.Numerics;
using Platform.Engine.Rendering;
using Platform.Engine.UI;

namespace Wevra.GameEngine.UI.Effects;

/// <summary>
/// Tints the mesh of the graphic on its object with a colour gradient, horizontally, vertically (from the top) or
/// diagonally (from the top left), optionally cutting the triangles where the gradient's keys fall so that sharp
/// colour changes survive the linear blending between vertices.
/// </summary>
public partial class WGradient : UIBaseMeshEffect
{
    public const string ModifyVerticesTooltip =
        "Add vertices to display complex gradients. Turn off if your shape is already very complex, like text.";

    private Type _gradientType = Type.Horizontal;
    private bool _modifyVertices = true;
    private float _offset;
    private float _stretch = 1f;
    private ColorGradient _effectGradient = DefaultGradient();

    public enum Type
    {
        Horizontal = 0,
        Vertical = 1,
        Diagonal = 2,
    }

    public Type GradientType
    {
        get => _gradientType;
        set => SetAndDirty(ref _gradientType, value);
    }

    public bool ModifyVertices
    {
        get => _modifyVertices;
        set => SetAndDirty(ref _modifyVertices, value);
    }

    /// <summary>Shifts the gradient along its direction, -1 to 1.</summary>
    public float Offset
    {
        get => _offset;
        set => SetAndDirty(ref _offset, Math.Clamp(value, -1f, 1f));
    }

    /// <summary>Stretches the gradient about the centre, 0.1 to 10.</summary>
    public float Stretch
    {
        get => _stretch;
        set => SetAndDirty(ref _stretch, Math.Clamp(value, 0.1f, 10f));
    }

    /// <summary>
    /// Editing keys inside the gradient already held bypasses this setter and so marks nothing
    /// dirty here.
    /// </summary>
    public ColorGradient EffectGradient
    {
        get => _effectGradient;
        set => SetAndDirty(ref _effectGradient, value);
    }

    /// <summary>The component-wise product of two colours.</summary>
    public static RgbaColor BlendColor(RgbaColor a, RgbaColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public override void ModifyMesh(UIVertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0)
        {
            return;
        }

        // Indices are expanded to three vertices per triangle, because SplitTriangles clears the
        // helper and then cuts triangle by triangle from this copy.
        var triangles = new List<UIVertex>(vh.CurrentIndexCount);
        foreach (var index in vh.Indices)
        {
            triangles.Add(vh.Vertices[index]);
        }

        var bounds = Bounds(triangles);
        var k = _stretch;
        // The gradient time at the starting side when the offset is 0. With k = 2 it is 0.25 and
        // shift is -0.25, so times run from 0.25 to 0.75; with k = 0.5 they run from -0.5 to 1.5.
        var edge = (1f - (1f / k)) * 0.5f;
        var shift = (_offset * (1f - edge)) - edge;
        if (_modifyVertices)
        {
            SplitTriangles(vh, triangles, Stops(bounds, edge));
        }

        var vertex = default(UIVertex);
        // The count is read after the split, so vertices made by the cuts are coloured too; those
        // start white and take the gradient's plain colour.
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            var t = TimeAt(vertex.Position, bounds, k, shift);
            vertex.Color = Rgba32.From(BlendColor(vertex.Color.ToColor(), _effectGradient.Evaluate(t)));
            vh.SetUIVertex(vertex, i);
        }
    }

    /// <summary>
    /// Diagonal adds the distances from left and top: in a 100 x 50 box the centre gives (50 + 25)
    /// / 150 = 0.5 before stretch and shift.
    /// </summary>
    private float TimeAt(Vector3 p, UIRect b, float k, float shift) => _gradientType switch
    {
        Type.Vertical => ((b.YMax - p.Y) / b.Height / k) - shift,
        Type.Diagonal => (((p.X - b.XMin) + (b.YMax - p.Y)) / (b.Width + b.Height) / k) - shift,
        _ => ((p.X - b.XMin) / b.Width / k) - shift,
    };

    private static UIRect Bounds(List<UIVertex> vertices)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, new Vector2(v.Position.X, v.Position.Y));
            max = Vector2.Max(max, new Vector2(v.Position.X, v.Position.Y));
        }

        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static ColorGradient DefaultGradient()
    {
        var gradient = new ColorGradient();
        gradient.ColorKeys = new[] { new GradientColorKey(RgbaColor.Black, 0f), new GradientColorKey(RgbaColor.White, 1f) };
        return gradient;
    }

    private void SetAndDirty<T>(ref T field, T value)
    {
        field = value;
        Graphic?.SetVerticesDirty();
    }
}
