using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;

namespace GameShell.DemoServer;

/// <summary>
/// One client socket with the game's framing: clients send a 16-byte header (length, serial, id, extra),
/// the server answers with a 12-byte header (length, id, error code); integers are little-endian.
/// </summary>
public sealed class FrameConnection : IDisposable
{
    private const int MaxBody = 1 << 20;
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly byte[] _header = new byte[16];
    private readonly object _gate = new();
    private readonly Queue<byte[]> _answers = new();
    private readonly Queue<byte[]> _broadcasts = new();
    private CancellationTokenSource _deadline = new();
    private bool _writing;
    private bool _dropped;

    public FrameConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        Peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Peer { get; }

    /// <summary>Reads the next frame, or null when the client closed the connection.</summary>
    public async Task<Frame?> ReadAsync(CancellationToken ct)
    {
        var header = _header;
        if (!await ReadExactlyAsync(header, ct)) return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(header);
        if (length < 0 || length > MaxBody) throw new InvalidDataException($"bad body length {length}");
        var body = new byte[length];
        if (length > 0 && !await ReadExactlyAsync(body, ct)) return null;
        return new Frame(BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8)),
            BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12)), body);
    }

    private async Task<bool> ReadExactlyAsync(byte[] buffer, CancellationToken ct)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await _stream.ReadAsync(buffer.AsMemory(got), ct);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>The bytes of a server frame (header and body), made once however many connections it is sent to.</summary>
    public static byte[] Encode(int id, byte[] body, int errorCode = 0)
    {
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), errorCode);
        body.CopyTo(frame, 12);
        return frame;
    }

    /// <summary>
    /// Queues the answer to one of this client's own requests. Answers go out before any broadcast frames still
    /// waiting, so a heartbeat is answered promptly however much chat is queued; each kind keeps its order.
    /// </summary>
    public void Send(int id, IMessage message, int errorCode = 0) => Queue(_answers, Encode(id, message.ToByteArray(), errorCode));

    /// <summary>Queues a frame made by <see cref="Encode"/> that goes to many clients (its bytes are shared, never changed).</summary>
    public void Broadcast(byte[] frame) => Queue(_broadcasts, frame);

    /// <summary>
    /// Sends never wait for a client: each connection writes its own queue, queued frames together in writes of up
    /// to <see cref="WriteBytes"/>, and a client that lets the queue grow past <see cref="SendQueueFrames"/> or takes
    /// longer than <see cref="SendTimeout"/> to take one write is dropped (logged), so one stalled client cannot hold
    /// up the others.
    /// </summary>
    private void Queue(Queue<byte[]> lane, byte[] frame)
    {
        bool start = false, full = false;
        lock (_gate)
        {
            if (_dropped) return;
            if (_answers.Count + _broadcasts.Count >= SendQueueFrames) full = true;
            else
            {
                lane.Enqueue(frame);
                start = !_writing;
                _writing = true;
            }
        }
        if (full) Drop($"its send queue is full ({SendQueueFrames} frames)");
        // Written on the caller's thread as long as the socket takes the bytes at once, which it mostly does: a
        // broadcast to thousands of clients queues no work item per client, and an answer goes out before the
        // request's handler returns.
        else if (start) _ = WriteQueuedAsync();
    }

    /// <summary>Frames a connection may have waiting to be sent before its client is dropped as too slow.</summary>
    public static int SendQueueFrames { get; set; } = DefaultSendQueueFrames;

    public const int DefaultSendQueueFrames = 1024;
    public const int DefaultSendTimeoutSeconds = 10;

    /// <summary>The most bytes of queued frames one write takes; a larger frame is written alone.</summary>
    public const int WriteBytes = 64 * 1024;

    /// <summary>The longest one write may take to go out before its client is dropped as too slow.</summary>
    public static TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(DefaultSendTimeoutSeconds);

    // Runs while frames are queued, one at a time per connection (_writing), and ends when the queue is empty.
    private async Task WriteQueuedAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(WriteBytes);
        try
        {
            while (true)
            {
                ReadOnlyMemory<byte> bytes;
                lock (_gate)
                {
                    bytes = TakeWrite(buffer);
                    if (bytes.IsEmpty || _dropped)
                    {
                        _writing = false;
                        return;
                    }
                }
                var write = _stream.WriteAsync(bytes, _deadline.Token);
                if (write.IsCompleted)
                {
                    write.GetAwaiter().GetResult();
                    continue;
                }
                // Only a write the socket could not take at once gets a deadline.
                _deadline.CancelAfter(SendTimeout);
                try { await write; }
                catch (OperationCanceledException)
                {
                    Drop($"a write took longer than {SendTimeout.TotalSeconds:0.###} s to send");
                    return;
                }
                // A deadline that fired just as the write ended is not reused for the next one.
                if (!_deadline.TryReset())
                {
                    _deadline.Dispose();
                    _deadline = new CancellationTokenSource();
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Drop($"sending failed: {e.Message}");
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    // Under _gate: the next write, answers first, whole frames only; a frame larger than the buffer goes alone.
    private ReadOnlyMemory<byte> TakeWrite(byte[] buffer)
    {
        int length = 0;
        var alone = Take(_answers, buffer, ref length);
        if (alone == null && _answers.Count == 0) alone = Take(_broadcasts, buffer, ref length);
        return alone ?? buffer.AsMemory(0, length);
    }

    // Moves a lane's frames into the buffer after length while they fit. A frame larger than the whole buffer is
    // returned to go alone when the buffer is still empty, and otherwise waits for the next write.
    private static byte[]? Take(Queue<byte[]> lane, byte[] buffer, ref int length)
    {
        while (lane.TryPeek(out var frame))
        {
            if (frame.Length > WriteBytes)
            {
                if (length > 0) return null;
                return lane.Dequeue();
            }
            if (length + frame.Length > WriteBytes) return null;
            lane.Dequeue();
            frame.CopyTo(buffer, length);
            length += frame.Length;
        }
        return null;
    }

    /// <summary>Closes the connection; its reader then ends and the client leaves the game.</summary>
    private void Drop(string reason)
    {
        lock (_gate)
        {
            if (_dropped) return;
            _dropped = true;
            _answers.Clear();
            _broadcasts.Clear();
        }
        ServerLog.Write("net", $"dropping {Peer}: {reason}");
        _client.Client.Close();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _dropped = true;
            _answers.Clear();
            _broadcasts.Clear();
        }
        _client.Dispose();
    }
}
