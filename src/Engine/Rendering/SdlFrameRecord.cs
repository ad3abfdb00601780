using System.Runtime.InteropServices;

namespace GameShell.Engine.Rendering;

/// <summary>
/// The draw calls of one frame as they were submitted (vertices, triangles, texture and its pixels' version, clip),
/// kept so the next frame can tell whether it draws exactly the same picture.
/// </summary>
internal sealed class SdlFrameRecord
{
    private Vertex[] _vertices = new Vertex[4096];
    private int[] _indices = new int[6144];
    private Call[] _calls = new Call[64];
    private int _vertexCount;
    private int _indexCount;

    public int Count { get; private set; }
    public Color32 ClearColor { get; private set; }

    public void Begin(Color32 clearColor)
    {
        ClearColor = clearColor;
        Count = 0;
        _vertexCount = 0;
        _indexCount = 0;
    }

    public void Add(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip)
    {
        if (_vertexCount + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertexCount + vertices.Length, _vertices.Length * 2));
        if (_indexCount + indices.Length > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indexCount + indices.Length, _indices.Length * 2));
        if (Count == _calls.Length) Array.Resize(ref _calls, Count * 2);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        indices.CopyTo(_indices.AsSpan(_indexCount));
        _calls[Count++] = new Call(texture, clip, _vertexCount, vertices.Length, _indexCount, indices.Length);
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    public ReadOnlySpan<Vertex> Vertices(int call) => _vertices.AsSpan(_calls[call].FirstVertex, _calls[call].VertexCount);
    public ReadOnlySpan<int> Indices(int call) => _indices.AsSpan(_calls[call].FirstIndex, _calls[call].IndexCount);
    public Texture Texture(int call) => _calls[call].Texture;
    public Rect? Clip(int call) => _calls[call].Clip;

    /// <summary>
    /// Notes each texture's version as it is when the frame is drawn rather than when the call came, so pixels
    /// changed later in the same frame still count as a change.
    /// </summary>
    public void TakeTextureVersions()
    {
        for (int i = 0; i < Count; i++) _calls[i].TextureVersion = _calls[i].Texture.Version;
    }

    /// <summary>True when this frame draws what <paramref name="other"/> drew: the same calls on the same pixels.</summary>
    public bool SamePicture(SdlFrameRecord other)
    {
        if (Count != other.Count || ClearColor != other.ClearColor || _vertexCount != other._vertexCount || _indexCount != other._indexCount) return false;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var a = ref _calls[i];
            ref readonly var b = ref other._calls[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.TextureVersion != b.TextureVersion || a.Clip != b.Clip
                || a.VertexCount != b.VertexCount || a.IndexCount != b.IndexCount) return false;
        }
        // The bits, not float equality: a NaN left in place is no change, a sign flip of zero is one.
        return MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(0, _vertexCount)))
            && _indices.AsSpan(0, _indexCount).SequenceEqual(other._indices.AsSpan(0, _indexCount));
    }

    private struct Call
    {
        public readonly Texture Texture;
        public readonly Rect? Clip;
        public readonly int FirstVertex, VertexCount, FirstIndex, IndexCount;
        public int TextureVersion;

        public Call(Texture texture, Rect? clip, int firstVertex, int vertexCount, int firstIndex, int indexCount)
        {
            Texture = texture;
            Clip = clip;
            FirstVertex = firstVertex;
            VertexCount = vertexCount;
            FirstIndex = firstIndex;
            IndexCount = indexCount;
            TextureVersion = texture.Version;
        }
    }
}
