using System.Text;
using System.Text.Json.Nodes;

namespace GameShell.Debug;

/// <summary>
/// One client connection speaking the Debug Adapter Protocol: messages are JSON objects, each preceded by a
/// "Content-Length: N" header and an empty line. Reads happen on the connection's own thread; sends may come
/// from any thread and go out whole, one at a time.
/// </summary>
public sealed class DapChannel : IDisposable
{
    /// <summary>Larger messages are no client's doing; the connection is dropped rather than buffering them.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private readonly Stream _stream;
    private readonly Stream _input;
    private readonly object _sendLock = new();
    private int _seq;
    private bool _disposed;

    public DapChannel(Stream stream)
    {
        _stream = stream;
        // Headers are read byte by byte; the socket is not.
        _input = new BufferedStream(stream);
    }

    /// <summary>The next message, or null when the peer closed the connection between messages.</summary>
    /// <exception cref="InvalidDataException">The peer sent something that is not a framed JSON object.</exception>
    public JsonObject? Read()
    {
        int length = -1;
        while (true)
        {
            var line = ReadHeaderLine();
            if (line == null) return length < 0 ? null : throw new InvalidDataException("connection closed inside a message header");
            if (line.Length == 0)
            {
                if (length < 0) continue;
                break;
            }
            int colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(line[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessageBytes)
                    throw new InvalidDataException($"bad Content-Length header: {line}");
            }
        }
        var body = new byte[length];
        _input.ReadExactly(body);
        return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message is not a JSON object");
    }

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

    /// <summary>Sends a message, numbering it; a connection that is already gone drops it.</summary>
    public void Send(JsonObject message)
    {
        lock (_sendLock)
        {
            if (_disposed) return;
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var header = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                _stream.Write(header);
                _stream.Write(body);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // The reader sees the same broken connection and reports it.
            }
        }
    }

    /// <summary>This side closed the connection (a client's disconnect request, the game's end).</summary>
    public bool IsClosed
    {
        get { lock (_sendLock) return _disposed; }
    }

    public void Dispose()
    {
        lock (_sendLock)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stream.Dispose();
    }
}
