namespace GameShell.Net;

/// <summary>
/// Process-wide pools of <see cref="StreamBuffer"/>s and of bare byte arrays, each keyed by exact size and
/// handed out oldest first. Each pool has its own lock; no operation takes both.
/// </summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;
    internal const string BadSizeText = "expectedSize must > 0!";

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static readonly Lock streamPoolLock = new();
    private static readonly Lock bufferPoolLock = new();
    private static int streamCount;
    private static int bufferCount;

    /// <summary>Stream buffers now pooled, all sizes together.</summary>
    internal static int StreamCount => Volatile.Read(ref streamCount);

    /// <summary>Arrays now pooled, all lengths together.</summary>
    internal static int BufferCount => Volatile.Read(ref bufferCount);

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize < 1) throw new ArgumentException(BadSizeText);
        StreamBuffer? reused = null;
        lock (streamPoolLock)
        {
            var queue = QueueFor(streamPool, expectedSize);
            if (queue.Count > 0)
            {
                Interlocked.Decrement(ref streamCount);
                reused = queue.Dequeue();
                reused.SetOperate(canWrite, canRead);
            }
        }
        return reused ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream == null || stream.size == 0) return;
        lock (streamPoolLock)
        {
            var queue = QueueFor(streamPool, stream.size);
            stream.ClearBuffer();
            // A buffer that can neither read nor write throws here and is not pooled.
            stream.ResetStream();
            Interlocked.Increment(ref streamCount);
            queue.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize < 1) throw new ArgumentException(BadSizeText);
        byte[]? reused = null;
        lock (bufferPoolLock)
        {
            var queue = QueueFor(bufferPool, expectedSize);
            if (queue.Count > 0)
            {
                Interlocked.Decrement(ref bufferCount);
                reused = queue.Dequeue();
            }
        }
        return reused ?? new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        var copy = GetBuffer(streamBuffer.size);
        streamBuffer.CopyTo(copy, 0, 0, copy.Length);
        return copy;
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var copy = GetBuffer(length);
        streamBuffer.CopyTo(copy, start, 0, length);
        return copy;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes == null) return null;
        if (bytes.Length == 0) return [];
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0) return;
        // Read without the lock: concurrent callers may overshoot the limit by their number, which is harmless.
        if (Volatile.Read(ref bufferCount) > BUFFER_POOL_SIZE) return;
        lock (bufferPoolLock)
        {
            var queue = QueueFor(bufferPool, buffer.Length);
            Array.Clear(buffer);
            Interlocked.Increment(ref bufferCount);
            queue.Enqueue(buffer);
        }
    }

    private static Queue<TItem> QueueFor<TItem>(Dictionary<int, Queue<TItem>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<TItem>();
            pool.Add(size, queue);
        }
        return queue;
    }
}
