/*
 * Build walks the draw list in order and packs the geometry of each graphic that is not skipped
 * into shared vertex and index arrays, recording a batch for each run. Submit replays those
 * batches in the same order, so painting order is kept. The counters, not the array lengths, say
 * what is valid; stale data may lie beyond them. Submit can be repeated without Build while
 * nothing has changed.
 */
namespace GameShell.Engine.UI;

/// <summary>
/// Joins consecutive graphics that share a texture and a clip rectangle into one mesh, so the backend gets
/// one draw call per run. Its buffers are kept between frames.
/// </summary>
internal sealed class UiBatcher
{
    private Vertex[] _vertices = new Vertex[1024];
    private int[] _indices = new int[1536];
    private Batch[] _batches = new Batch[16];
    private int _vertexCount;
    private int _indexCount;

    public int Count { get; private set; }

    public void Build(List<Graphic> drawList)
    {
        Count = 0;
        _vertexCount = 0;
        _indexCount = 0;
        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            var verts = g.WorldVertices;
            var idx = g.Indices;
            if (verts.Length == 0 || idx.Length == 0) continue;
            Rect? clip = g.ClipMask != null ? g.ClipMask.Clip : null;
            // Culling comes before the batch comparison, so a graphic outside its clip does not
            // split a run.
            if (clip is { } c && !c.Overlaps(g.WorldBounds)) continue;
            var texture = g.MainTexture;
            // Only the last batch is compared: textures A, B, A give three batches, since joining
            // the two A runs would change what overlaps what.
            if (Count == 0 || _batches[Count - 1].Texture != texture || _batches[Count - 1].Clip != clip)
            {
                if (Count == _batches.Length) Array.Resize(ref _batches, Count * 2);
                _batches[Count++] = new Batch { Texture = texture, Clip = clip, FirstVertex = _vertexCount, FirstIndex = _indexCount };
            }
            Append(verts, idx, ref _batches[Count - 1]);
        }
    }

    private void Append(ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> idx, ref Batch batch)
    {
        if (_vertexCount + verts.Length > _vertices.Length) Array.Resize(ref _vertices, System.Math.Max(_vertexCount + verts.Length, _vertices.Length * 2));
        if (_indexCount + idx.Length > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indexCount + idx.Length, _indices.Length * 2));
        verts.CopyTo(_vertices.AsSpan(_vertexCount));
        // Submit passes a slice starting at the batch's first vertex, so indices count from there.
        // If the batch starts at vertex 100 and 104 are stored, the offset is 4 and index 2
        // becomes 6.
        int offset = _vertexCount - batch.FirstVertex;
        var dst = _indices.AsSpan(_indexCount, idx.Length);
        for (int i = 0; i < idx.Length; i++) dst[i] = idx[i] + offset;
        _vertexCount += verts.Length;
        _indexCount += idx.Length;
        batch.VertexCount += verts.Length;
        batch.IndexCount += idx.Length;
    }

    public void Submit(IRenderBackend backend)
    {
        for (int i = 0; i < Count; i++)
        {
            ref readonly var b = ref _batches[i];
            backend.DrawMesh(_vertices.AsSpan(b.FirstVertex, b.VertexCount), _indices.AsSpan(b.FirstIndex, b.IndexCount), b.Texture, b.Clip);
        }
    }

    private struct Batch
    {
        public Texture Texture;
        public Rect? Clip;
        public int FirstVertex;
        public int VertexCount;
        public int FirstIndex;
        public int IndexCount;
    }
}
