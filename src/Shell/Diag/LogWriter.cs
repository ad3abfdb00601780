using System.Collections.Concurrent;
using System.Text;

namespace GameShell.Diag;

/// <summary>
/// Writes the captured log entries to their files on a thread of its own, so a thread that logs (the main thread
/// above all) only queues the entry: no time formatting, encoding, file checks or writes, and no wait for them.
/// Entries are written in the order they were queued, and the entries that come in within one batch window (or
/// until many are waiting) go out as one append. An error is written before the call that logged it returns; every
/// entry still waiting is written when the process exits, when an unhandled exception ends it, and on
/// <see cref="Flush"/>. A client logging faster than the disk takes it waits once too many entries are waiting,
/// rather than losing any or holding them all in memory.
/// </summary>
public static class LogWriter
{
    private static readonly TimeSpan BatchWindow = TimeSpan.FromMilliseconds(500);
    private const int WriteAtOnce = 1024;
    private const int MostWaiting = 16 * 1024;
    private const int KeptBufferBytes = 64 * 1024;
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static readonly ConcurrentQueue<Entry> Queue = new();
    // Sleeping without spinning: the writer wakes a few times a second at most.
    private static readonly ManualResetEventSlim Wake = new(false, 0);
    private static readonly ManualResetEventSlim WriteNow = new(false, 0);
    private static readonly object WrittenLock = new();
    private static readonly object StartLock = new();
    private static Thread? _thread;
    private static long _queued;
    private static long _written;
    private static int _idle;
    private static byte[] _buffer = new byte[4096];
    // The writer thread's own: the batch being written, by file.
    private static readonly Dictionary<string, List<Entry>> Batch = new(StringComparer.Ordinal);

    private readonly record struct Entry(string Path, string Message, string? Stack, long UtcTicks);

    /// <summary>Queues one entry for the file at <paramref name="path"/>: the local time, the message, the stack text if any.</summary>
    internal static void Enqueue(string path, string message, string? stack, bool durable)
    {
        if (_thread == null) Start();
        // Counted before it is queued, so that a flush that counts it finds it written when it returns.
        long waiting = Interlocked.Increment(ref _queued) - Volatile.Read(ref _written);
        Queue.Enqueue(new Entry(path, message, stack, DateTime.UtcNow.Ticks));
        if (Volatile.Read(ref _idle) == 1 && Interlocked.Exchange(ref _idle, 0) == 1) Wake.Set();
        if (durable || waiting >= MostWaiting) Flush();
        else if (waiting >= WriteAtOnce && !WriteNow.IsSet) WriteNow.Set();
    }

    /// <summary>Returns once every entry queued before the call is in its file (or has failed to get there).</summary>
    public static void Flush()
    {
        long target = Volatile.Read(ref _queued);
        if (Volatile.Read(ref _written) >= target || Thread.CurrentThread == _thread) return;
        WriteNow.Set();
        Wake.Set();
        lock (WrittenLock)
            while (Volatile.Read(ref _written) < target) Monitor.Wait(WrittenLock);
    }

    private static void Start()
    {
        lock (StartLock)
        {
            if (_thread != null) return;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
            AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
            var thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
            thread.Start();
            _thread = thread;
        }
    }

    private static void Run()
    {
        while (true)
        {
            if (Queue.IsEmpty)
            {
                // Nothing came in for a whole window: sleep until an entry is queued. (Marked idle with a full fence,
                // so that an entry queued after the look at the queue sees the mark and wakes this thread.)
                Interlocked.Exchange(ref _idle, 1);
                if (Queue.IsEmpty) Wake.Wait();
                Volatile.Write(ref _idle, 0);
                Wake.Reset();
                continue;
            }
            // The entries logged within a window of the first go out together; while entries keep coming, one write
            // per window, and the threads that log them never have to wake this one.
            while (true)
            {
                WriteNow.Wait(BatchWindow);
                WriteNow.Reset();
                if (Queue.IsEmpty) break;
                WriteWaiting();
                lock (WrittenLock) Monitor.PulseAll(WrittenLock);
            }
        }
    }

    private static void WriteWaiting()
    {
        while (!Queue.IsEmpty)
        {
            // The entries waiting now, by file: the sessions of one process log into files of their own, and their
            // entries come in interleaved; each file gets one append per batch, its entries in the order queued.
            int taken = 0;
            while (taken < MostWaiting && Queue.TryDequeue(out var entry))
            {
                if (!Batch.TryGetValue(entry.Path, out var entries)) Batch[entry.Path] = entries = new List<Entry>();
                entries.Add(entry);
                taken++;
            }
            try
            {
                foreach (var (path, entries) in Batch) WriteFile(path, entries);
            }
            finally
            {
                // Taken is done, written or not: a flush never waits for what cannot come.
                Batch.Clear();
                Volatile.Write(ref _written, _written + taken);
                if (_buffer.Length > KeptBufferBytes) _buffer = new byte[KeptBufferBytes];
            }
        }
    }

    private static void WriteFile(string path, List<Entry> entries)
    {
        try
        {
            int length = 0;
            foreach (var entry in entries) length = Append(length, entry);
            Write(path, _buffer.AsSpan(0, length), entries[0].Message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log entries for {path} were not written: {e.Message}");
        }
    }

    // "[hh:mm:ss] message stack\n\n", the blank line closing each entry as it always has.
    private static int Append(int at, Entry entry)
    {
        int most = 11 + Utf8NoBom.GetMaxByteCount(entry.Message.Length) + Utf8NoBom.GetMaxByteCount(entry.Stack?.Length ?? 0) + 2;
        if (_buffer.Length - at < most) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, at + most));
        var span = _buffer.AsSpan(at);
        var now = new DateTime(entry.UtcTicks, DateTimeKind.Utc).ToLocalTime();
        span[0] = (byte)'[';
        TwoDigits(span[1..], now.Hour);
        span[3] = (byte)':';
        TwoDigits(span[4..], now.Minute);
        span[6] = (byte)':';
        TwoDigits(span[7..], now.Second);
        span[9] = (byte)']';
        span[10] = (byte)' ';
        int n = 11 + Utf8NoBom.GetBytes(entry.Message, span[11..]);
        if (entry.Stack != null) n += Utf8NoBom.GetBytes(entry.Stack, span[n..]);
        span[n++] = (byte)'\n';
        span[n++] = (byte)'\n';
        return at + n;
    }

    private static void TwoDigits(Span<byte> to, int value)
    {
        to[0] = (byte)('0' + value / 10);
        to[1] = (byte)('0' + value % 10);
    }

    // A batch that cannot be written is reported in the file if that still works, else on the error stream; nothing
    // here logs through the log, which would queue more for this very thread.
    private static void Write(string path, ReadOnlySpan<byte> bytes, string firstMessage)
    {
        try { Log.AppendToFile(path, bytes); }
        catch (Exception e)
        {
            try
            {
                var line = $"[{DateTime.Now:HH:mm:ss}] LogFileError: {firstMessage}, {e.Message} \n\n\n";
                Log.AppendToFile(path, Utf8NoBom.GetBytes(line));
            }
            catch (Exception again)
            {
                Console.Error.WriteLine($"log file {path} failed: {e.Message}; {again.Message}");
            }
        }
    }
}
