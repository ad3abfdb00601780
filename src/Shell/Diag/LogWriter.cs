using System.Text;

namespace GameShell.Diag;

/// <summary>
/// Writes log entries to their files before the call that logged them returns: each entry is encoded with its local
/// time into one buffer kept for the purpose and goes to the system as one append, so a crash or a kill loses
/// nothing already logged, a reader of the file finds every line logged before it looks, and entries keep the order
/// in which they were logged.
/// </summary>
internal static class LogWriter
{
    private const int KeptBufferBytes = 64 * 1024;
    private static readonly UTF8Encoding Utf8NoBom = new(false);
    private static readonly object WriteLock = new();
    private static byte[] _buffer = new byte[4096];

    /// <summary>Appends "[hh:mm:ss] " + message + stack + <paramref name="end"/> to the file at the path.</summary>
    public static void Write(string path, string message, string? stack, string end)
    {
        lock (WriteLock)
        {
            try { Log.AppendToFile(path, Encode(message, stack, end)); }
            finally
            {
                if (_buffer.Length > KeptBufferBytes) _buffer = new byte[KeptBufferBytes];
            }
        }
    }

    private static ReadOnlySpan<byte> Encode(string message, string? stack, string end)
    {
        int most = 11 + Utf8NoBom.GetMaxByteCount(message.Length) + Utf8NoBom.GetMaxByteCount(stack?.Length ?? 0) + end.Length;
        if (_buffer.Length < most) _buffer = new byte[Math.Max(_buffer.Length * 2, most)];
        var span = _buffer.AsSpan();
        var now = DateTime.Now;
        span[0] = (byte)'[';
        TwoDigits(span[1..], now.Hour);
        span[3] = (byte)':';
        TwoDigits(span[4..], now.Minute);
        span[6] = (byte)':';
        TwoDigits(span[7..], now.Second);
        span[9] = (byte)']';
        span[10] = (byte)' ';
        int n = 11 + Utf8NoBom.GetBytes(message, span[11..]);
        if (stack != null) n += Utf8NoBom.GetBytes(stack, span[n..]);
        foreach (char c in end) span[n++] = (byte)c;
        return span[..n];
    }

    private static void TwoDigits(Span<byte> to, int value)
    {
        to[0] = (byte)('0' + value / 10);
        to[1] = (byte)('0' + value % 10);
    }
}
