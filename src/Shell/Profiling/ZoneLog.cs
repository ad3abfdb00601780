using System.Runtime.InteropServices;

namespace GameShell.Profiling;

/// <summary>
/// Ended zones in blocks of a fixed size: a long run adds blocks instead of copying one ever larger array, up to a
/// limit past which zones are only counted. The blocks are native memory: as arrays on the large object heap, the few
/// megabytes a second a script-dense frame logs cost that frame about half a percent in the collections they bring on,
/// though nothing in them is ever looked into. The next block is made ready by another thread (the sampler's,
/// <see cref="PrepareBlock"/>), its pages touched there: fresh memory costs page faults, which the main thread, writing
/// tens of zones a frame, would otherwise meet every few thousand zones. Freed when the log is collected.
/// </summary>
public sealed unsafe class ZoneLog
{
    private const int BlockSize = 16384, MaxBlocks = 128;
    /// <summary>The most zones kept; later ones are only counted.</summary>
    public const int Capacity = BlockSize * MaxBlocks;
    private static readonly int EventsPerPage = Math.Max(1, Environment.SystemPageSize / sizeof(ZoneEvent));
    private readonly List<IntPtr> _blocks = new();
    private ZoneEvent* _block;
    private int _used = BlockSize;
    private IntPtr _spare = TouchedBlock();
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
        var block = Interlocked.Exchange(ref _spare, 0);
        if (block == 0) block = TouchedBlock();
        _blocks.Add(block);
        _block = (ZoneEvent*)block;
        _blockCount = _blocks.Count;
        _used = 0;
        return true;
    }

    /// <summary>Makes the next block ready when none is; from one thread other than the one adding zones.</summary>
    public void PrepareBlock()
    {
        if (Volatile.Read(ref _spare) != 0 || _blockCount == MaxBlocks) return;
        Volatile.Write(ref _spare, TouchedBlock());
    }

    // Zone events hold no references: the block needs no clearing, only its pages mapped.
    private static IntPtr TouchedBlock()
    {
        var block = (ZoneEvent*)NativeMemory.Alloc(BlockSize, (nuint)sizeof(ZoneEvent));
        for (int i = 0; i < BlockSize; i += EventsPerPage) block[i] = default;
        return (IntPtr)block;
    }

    public IEnumerable<ZoneEvent> All()
    {
        for (int b = 0; b < _blocks.Count; b++)
        {
            int n = b == _blocks.Count - 1 ? _used : BlockSize;
            for (int i = 0; i < n; i++) yield return At(b, i);
        }
    }

    private ZoneEvent At(int block, int index) => ((ZoneEvent*)_blocks[block])[index];

    ~ZoneLog()
    {
        foreach (var block in _blocks) NativeMemory.Free((void*)block);
        NativeMemory.Free((void*)_spare);
    }
}
