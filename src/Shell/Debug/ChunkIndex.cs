using System.Text;

namespace GameShell.Debug;

/// <summary>
/// Chunks by the address of their source name, as hooks see them: a call costs one dictionary look-up and a
/// comparison of a few bytes (an address can be reused by another chunk once the first is collected).
/// </summary>
internal sealed unsafe class ChunkIndex
{
    private readonly Dictionary<IntPtr, ChunkInfo> _chunks = new();
    private readonly BreakpointTable _breakpoints;
    // Calls come in runs from the same chunk (a module's functions, or native functions): the last one is kept at hand.
    private IntPtr _lastSource;
    private ChunkInfo? _last;

    public ChunkIndex(BreakpointTable breakpoints) => _breakpoints = breakpoints;

    public ChunkInfo Get(IntPtr source, nuint length)
    {
        var name = new ReadOnlySpan<byte>((void*)source, (int)length);
        var chunk = _last;
        if (source == _lastSource && chunk != null && name.SequenceEqual(chunk.SourceName) && chunk.BreakpointVersion == _breakpoints.Version)
            return chunk;
        if (!_chunks.TryGetValue(source, out chunk) || !name.SequenceEqual(chunk.SourceName))
        {
            var bytes = name.ToArray();
            chunk = new ChunkInfo(bytes, ModulePath.FromChunkName(Encoding.UTF8.GetString(bytes)));
            _chunks[source] = chunk;
        }
        if (chunk.BreakpointVersion != _breakpoints.Version)
        {
            chunk.Breakpoints = chunk.ModulePath == null ? null : _breakpoints.For(chunk.ModulePath);
            chunk.BreakpointVersion = _breakpoints.Version;
        }
        _lastSource = source;
        _last = chunk;
        return chunk;
    }
}
