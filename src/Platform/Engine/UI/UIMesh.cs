namespace Platform.Engine.UI;

/// <summary>A UI mesh as the canvas renderer keeps it: vertices and triangle indices, three per triangle.</summary>
public sealed class UIMesh
{
    public const int MaxVertices = 65000;

    private UIVertex[] _vertices = Array.Empty<UIVertex>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public int TriangleCount => _indices.Length / 3;

    internal void Set(UIVertex[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
    }
}
