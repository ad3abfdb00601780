namespace GameShell.Engine.UI;

/// <summary>
/// The mesh a graphic fills: vertices in the graphic's local space and triangles by vertex index.
/// Its arrays are kept between fills, so refilling a graphic does not allocate.
/// </summary>
public sealed class MeshBuilder
{
    private Vertex[] _vertices = new Vertex[4];
    private int[] _indices = new int[6];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    internal ReadOnlySpan<Vertex> Vertices => _vertices.AsSpan(0, VertexCount);
    internal ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public void AddVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new Vertex(position, color, uv);
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds a quad of four vertices given in drawing order, as the triangles (0, 1, 2) and (0, 2, 3).</summary>
    public void AddQuad(ReadOnlySpan<Vertex> corners)
    {
        if (corners.Length != 4) throw new ArgumentException("A quad has four corners.", nameof(corners));
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertices.Length * 2, VertexCount + 4));
        if (IndexCount + 6 > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, IndexCount + 6));
        int v = VertexCount;
        corners.CopyTo(_vertices.AsSpan(v));
        var indices = _indices.AsSpan(IndexCount, 6);
        indices[0] = v;
        indices[1] = v + 1;
        indices[2] = v + 2;
        indices[3] = v;
        indices[4] = v + 2;
        indices[5] = v + 3;
        VertexCount = v + 4;
        IndexCount += 6;
    }

    /// <summary>Adds a quad from its bottom-left and top-right corners and their texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = VertexCount;
        AddVertex(new Vector3(min.x, min.y, 0), color, uvMin);
        AddVertex(new Vector3(min.x, max.y, 0), color, new Vector2(uvMin.x, uvMax.y));
        AddVertex(new Vector3(max.x, max.y, 0), color, uvMax);
        AddVertex(new Vector3(max.x, min.y, 0), color, new Vector2(uvMax.x, uvMin.y));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    public Vertex GetVertex(int index) => _vertices[index];
    public int GetIndex(int index) => _indices[index];
}
