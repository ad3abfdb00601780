namespace GameShell.Profiling;

/// <summary>
/// Ended zones in blocks of a fixed size: a long run adds blocks instead of copying one ever larger array, up to
/// a limit past which zones are only counted.
/// </summary>
public sealed class ZoneLog
{
    private const int BlockSize = 16384, MaxBlocks = 128;
    private readonly List<ZoneEvent[]> _blocks = new();
    private ZoneEvent[] _block = [];
    private int _used = BlockSize;

    public long Count { get; private set; }
    public long Dropped { get; private set; }

    public void Add(in ZoneEvent zone)
    {
        if (_used == BlockSize)
        {
            if (_blocks.Count == MaxBlocks) { Dropped++; return; }
            _blocks.Add(_block = new ZoneEvent[BlockSize]);
            _used = 0;
        }
        _block[_used++] = zone;
        Count++;
    }

    public IEnumerable<ZoneEvent> All()
    {
        for (int b = 0; b < _blocks.Count; b++)
        {
            int n = b == _blocks.Count - 1 ? _used : BlockSize;
            for (int i = 0; i < n; i++) yield return _blocks[b][i];
        }
    }
}
