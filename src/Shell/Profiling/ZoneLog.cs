using System.Runtime.CompilerServices;

namespace GameShell.Profiling;

/// <summary>
/// Ended zones in blocks of a fixed size: a long run adds blocks instead of copying one ever larger array, up to
/// a limit past which zones are only counted. The next block is made ready by another thread (the sampler's,
/// <see cref="PrepareBlock"/>), its pages touched there: fresh memory costs page faults, which the main thread,
/// writing tens of zones a frame, would otherwise meet every few thousand zones.
/// </summary>
public sealed class ZoneLog
{
    private const int BlockSize = 16384, MaxBlocks = 128;
    /// <summary>The most zones kept; later ones are only counted.</summary>
    public const int Capacity = BlockSize * MaxBlocks;
    private static readonly int EventsPerPage = Math.Max(1, Environment.SystemPageSize / Unsafe.SizeOf<ZoneEvent>());
    private readonly List<ZoneEvent[]> _blocks = new();
    private ZoneEvent[] _block = [];
    private int _used = BlockSize;
    private ZoneEvent[]? _spare = TouchedBlock();
    private volatile int _blockCount;

    public long Count { get; private set; }
    public long Dropped { get; private set; }

    public void Add(in ZoneEvent zone)
    {
        if (_used == BlockSize && !NextBlock())
        {
            Dropped++;
            return;
        }
        _block[_used++] = zone;
        Count++;
    }

    private bool NextBlock()
    {
        if (_blocks.Count == MaxBlocks) return false;
        _block = Interlocked.Exchange(ref _spare, null) ?? TouchedBlock();
        _blocks.Add(_block);
        _blockCount = _blocks.Count;
        _used = 0;
        return true;
    }

    /// <summary>Makes the next block ready when none is; from one thread other than the one adding zones.</summary>
    public void PrepareBlock()
    {
        if (Volatile.Read(ref _spare) != null || _blockCount == MaxBlocks) return;
        Volatile.Write(ref _spare, TouchedBlock());
    }

    // Zone events hold no references: the block needs no clearing, only its pages mapped.
    private static ZoneEvent[] TouchedBlock()
    {
        var block = GC.AllocateUninitializedArray<ZoneEvent>(BlockSize);
        for (int i = 0; i < block.Length; i += EventsPerPage) block[i] = default;
        return block;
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
