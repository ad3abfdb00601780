using System.Collections.Concurrent;

namespace GameShell.Net;

/// <summary>
/// Process-wide pools of <see cref="StreamBuffer"/>s and of bare byte arrays, each keyed by exact size and
/// handed out oldest first. Each pool has its own lock; no operation takes both.
/// </summary>
/// <remarks>
/// Received message bodies ask for arrays that are seldom pooled, once per message. So that they do not pay
/// for the lock to find nothing, the array map can be read without the lock and each size keeps a count that
/// is read without it: a request for a size with nothing pooled allocates at once. An array being returned
/// at that moment is simply not seen by that request.
/// </remarks>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;
    internal const string BadSizeText = "expectedSize must > 0!";

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly ConcurrentDictionary<int, Shelf> bufferPool = new();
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
        var shelf = ShelfFor(expectedSize);
        if (Volatile.Read(ref shelf.Count) == 0) return new byte[expectedSize];
        byte[]? reused = null;
        lock (bufferPoolLock)
        {
            if (shelf.Items.Count > 0)
            {
                Interlocked.Decrement(ref bufferCount);
                reused = shelf.Items.Dequeue();
                Volatile.Write(ref shelf.Count, shelf.Items.Count);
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
        var shelf = ShelfFor(buffer.Length);
        lock (bufferPoolLock)
        {
            Array.Clear(buffer);
            Interlocked.Increment(ref bufferCount);
            shelf.Items.Enqueue(buffer);
            Volatile.Write(ref shelf.Count, shelf.Items.Count);
        }
    }

    private static Shelf ShelfFor(int size) =>
        bufferPool.TryGetValue(size, out var shelf) ? shelf : bufferPool.GetOrAdd(size, static _ => new Shelf());

    private static Queue<StreamBuffer> QueueFor(Dictionary<int, Queue<StreamBuffer>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<StreamBuffer>();
            pool.Add(size, queue);
        }
        return queue;
    }

    /// <summary>The arrays of one length: changed under the lock; <see cref="Count"/> mirrors the queue for readers without it.</summary>
    private sealed class Shelf
    {
        public readonly Queue<byte[]> Items = new();
        public int Count;
    }
}
