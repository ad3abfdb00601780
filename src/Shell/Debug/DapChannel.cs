using System.Text;
using System.Text.Json.Nodes;
using GameShell.Diag;

namespace GameShell.Debug;

/// <summary>
/// One client connection speaking the Debug Adapter Protocol: messages are JSON objects, each preceded by a
/// "Content-Length: N" header and an empty line. Reads happen on the connection's own thread. Sends may come from
/// any thread; they are queued and written by a writer thread of the connection, so a slow or stalled client never
/// holds up the thread that sends (the game's frame). A client that lets the queue grow past its bound, or leaves one
/// write unread for too long, is dropped.
/// </summary>
public sealed class DapChannel : IDisposable
{
    /// <summary>Larger messages are no client's doing; the connection is dropped rather than buffering them.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    /// <summary>Bytes that may wait for a client before it counts as not reading.</summary>
    public const int MaxQueuedBytes = 4 * 1024 * 1024;

    /// <summary>How long one write may wait for a client to read before it counts as not reading.</summary>
    public static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(5);

    // Time the last queued messages get to reach a client that is being let go, so a closing answer is not lost.
    private static readonly TimeSpan ClosingGrace = TimeSpan.FromSeconds(1);

    private readonly Stream _stream;
    private readonly Stream _input;
    private readonly object _sendLock = new();
    private readonly Queue<byte[]> _queue = new();
    private long _queuedBytes;
    private int _seq;
    private bool _closing;
    private bool _dropped;
    private Thread? _writer;

    public DapChannel(Stream stream)
    {
        _stream = stream;
        // Headers are read byte by byte; the socket is not.
        _input = new BufferedStream(stream);
        if (stream.CanTimeout) stream.WriteTimeout = (int)WriteTimeout.TotalMilliseconds;
    }

    /// <summary>
    /// How long a read may wait for the client's next bytes before the connection ends (null: for ever). A client that
    /// has not yet shown it may debug is given a limit, so a silent connection cannot hold the port.
    /// </summary>
    public void LimitReadWait(TimeSpan? limit)
    {
        try
        {
            if (_stream.CanTimeout) _stream.ReadTimeout = limit is { } l ? (int)l.TotalMilliseconds : Timeout.Infinite;
        }
        catch (ObjectDisposedException) { } // already gone: the reader sees the end
    }

    /// <summary>The next message, or null when the peer closed the connection between messages.</summary>
    /// <exception cref="InvalidDataException">The peer sent something that is not a framed JSON object.</exception>
    public JsonObject? Read()
    {
        var first = ReadHeaderLine();
        if (first == null) return null;
        // Only the protocol's own framing is read: anything else (an HTTP request, a stray probe) ends the connection at once.
        int length = ContentLength(first) ?? throw new InvalidDataException($"not a Debug Adapter Protocol header: {Printable(first)}");
        while (true)
        {
            var line = ReadHeaderLine() ?? throw new InvalidDataException("connection closed inside a message header");
            if (line.Length == 0) break;
            if (ContentLength(line) is { } again) length = again;
        }
        var body = new byte[length];
        _input.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message is not a JSON object");
    }

    /// <summary>The length a "Content-Length: N" line gives, or null for any other line; a bad length throws.</summary>
    private static int? ContentLength(string line)
    {
        int colon = line.IndexOf(':');
        if (colon <= 0 || !line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) return null;
        if (!int.TryParse(line[(colon + 1)..].Trim(), out int length) || length < 0 || length > MaxMessageBytes)
            throw new InvalidDataException($"bad Content-Length header: {Printable(line)}");
        return length;
    }

    private static string Printable(string line) =>
        new(line.Take(80).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private string? ReadHeaderLine()
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = _input.ReadByte();
            if (b < 0) return bytes.Count == 0 ? null : throw new InvalidDataException("connection closed inside a message header");
            if (b == '\n') break;
            if (bytes.Count > 1024) throw new InvalidDataException("message header line too long");
            bytes.Add((byte)b);
        }
        if (bytes.Count > 0 && bytes[^1] == '\r') bytes.RemoveAt(bytes.Count - 1);
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    /// <summary>Queues a message, numbering it; a connection that is closing or gone drops it.</summary>
    public void Send(JsonObject message)
    {
        string? overflow = null;
        lock (_sendLock)
        {
            if (_closing) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            var frame = new byte[header.Length + body.Length];
            header.CopyTo(frame, 0);
            body.CopyTo(frame, header.Length);
            if (_queue.Count > 0 && _queuedBytes + frame.Length > MaxQueuedBytes)
                overflow = $"the client does not read what it is sent ({_queuedBytes + frame.Length} bytes waiting)";
            else
            {
                _queue.Enqueue(frame);
                _queuedBytes += frame.Length;
                _writer ??= StartWriter();
                Monitor.Pulse(_sendLock);
            }
        }
        if (overflow != null) Drop(overflow);
    }

    private Thread StartWriter()
    {
        var thread = new Thread(Write) { IsBackground = true, Name = "debug adapter writer" };
        thread.Start();
        return thread;
    }

    private void Write()
    {
        while (true)
        {
            byte[] frame;
            lock (_sendLock)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_sendLock);
                if (_queue.Count == 0) break;
                frame = _queue.Dequeue();
                _queuedBytes -= frame.Length;
            }
            try
            {
                _stream.Write(frame);
                _stream.Flush();
            }
            catch (IOException e)
            {
                if (!_closing) Drop($"the client stopped taking messages: {e.Message}");
                break;
            }
            catch (ObjectDisposedException) { break; }
        }
        _stream.Dispose();
    }

    /// <summary>Lets the client go at once, unsent messages and all; the reader sees the connection end.</summary>
    private void Drop(string reason)
    {
        lock (_sendLock)
        {
            if (_dropped) return;
            _dropped = _closing = true;
            _queue.Clear();
            Monitor.Pulse(_sendLock);
        }
        _stream.Dispose();
        Log.Warning($"debugger: {reason}; it is disconnected");
    }

    /// <summary>This side closed the connection or let the client go (a disconnect request, a client that does not read, the game's end).</summary>
    public bool IsClosed
    {
        get { lock (_sendLock) return _closing; }
    }

    /// <summary>After <see cref="Dispose"/>: waits until what was queued has gone out or the wait is over.</summary>
    public void WaitUntilSent(TimeSpan wait) => _writer?.Join(wait);

    /// <summary>Closes the connection once what is queued has gone out (a client that does not take it within a second loses it).</summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_sendLock)
        {
            if (_closing) return;
            _closing = true;
            writer = _writer;
            Monitor.Pulse(_sendLock);
        }
        if (writer == null) _stream.Dispose();
        else
        {
            try
            {
                if (_stream.CanTimeout) _stream.WriteTimeout = (int)ClosingGrace.TotalMilliseconds;
            }
            catch (ObjectDisposedException) { } // the writer met the end of the connection first
        }
        // The reader may be blocked on a client that sends nothing: it is released once the writer closes the stream.
    }
}
