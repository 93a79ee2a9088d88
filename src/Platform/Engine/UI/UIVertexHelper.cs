/*
 * Gathers vertices and triangle indices in two lists that FillMesh hands to a mesh as arrays.
 * Triangles name vertices by list position, so a caller adding its own must offset them by the
 * count before its first vertex. Filling does not empty the lists; Clear does.
 */
using System.Numerics;
using Platform.Engine.Rendering;

namespace Platform.Engine.UI;

/// <summary>Collects the vertices and triangles a graphic builds, then fills a mesh with them.</summary>
public sealed class UIVertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;

    public int CurrentIndexCount => _indices.Count;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(Vector3 position, Rgba32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Four vertices in order, as the triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        // Offsets the quad past what is already there: with 4 vertices present, the triangles are
        // (4, 5, 6) and (6, 7, 4).
        var start = _vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            _vertices.Add(verts[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// Hands out a copy of the struct; an edit reaches the list only through SetUIVertex.
    /// </summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>
    /// A live view of the list, which later additions and Clear change.
    /// </summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Copies the collected mesh; more than <see cref="UIMesh.MaxVertices"/> vertices throw.</summary>
    public void FillMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        // Checked before Set, so a refused mesh keeps its content.
        if (_vertices.Count > UIMesh.MaxVertices)
        {
            throw new EngineException($"A UI mesh cannot have more than {UIMesh.MaxVertices} vertices ({_vertices.Count}).");
        }

        mesh.Set(_vertices.ToArray(), _indices.ToArray());
    }
}
