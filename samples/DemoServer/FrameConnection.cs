using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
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
    private readonly Channel<byte[]> _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(SendQueueFrames)
    {
        FullMode = BoundedChannelFullMode.Wait, SingleReader = true,
    });
    private readonly CancellationTokenSource _dropped = new();

    public FrameConnection(TcpClient client)
    {
        _client = client;
        _client.NoDelay = true;
        _stream = client.GetStream();
        Peer = client.Client.RemoteEndPoint?.ToString() ?? "?";
        _ = Task.Run(WriteQueueAsync);
    }

    public string Peer { get; }

    /// <summary>Reads the next frame, or null when the client closed the connection.</summary>
    public async Task<Frame?> ReadAsync(CancellationToken ct)
    {
        var header = new byte[16];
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

    /// <summary>
    /// Queues a frame for the client. Sends never wait for a client: each connection writes its own queue, and
    /// a client that lets it grow past <see cref="SendQueueFrames"/> or takes longer than <see cref="SendTimeout"/>
    /// to take one frame is dropped (logged), so one stalled client cannot hold up the others.
    /// </summary>
    public void Send(int id, IMessage message, int errorCode = 0) => Send(id, message.ToByteArray(), errorCode);

    public void Send(int id, byte[] body, int errorCode = 0)
    {
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), errorCode);
        body.CopyTo(frame, 12);
        if (!_queue.Writer.TryWrite(frame) && !_dropped.IsCancellationRequested)
            Drop($"its send queue is full ({SendQueueFrames} frames)");
    }

    /// <summary>Frames a connection may have waiting to be sent before its client is dropped as too slow.</summary>
    public static int SendQueueFrames { get; set; } = DefaultSendQueueFrames;

    public const int DefaultSendQueueFrames = 1024;
    public const int DefaultSendTimeoutSeconds = 10;

    /// <summary>The longest one frame may take to go out before its client is dropped as too slow.</summary>
    public static TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(DefaultSendTimeoutSeconds);

    private async Task WriteQueueAsync()
    {
        try
        {
            await foreach (var frame in _queue.Reader.ReadAllAsync(_dropped.Token))
            {
                using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_dropped.Token);
                deadline.CancelAfter(SendTimeout);
                try { await _stream.WriteAsync(frame, deadline.Token); }
                catch (OperationCanceledException) when (!_dropped.IsCancellationRequested)
                {
                    Drop($"a frame took longer than {SendTimeout.TotalSeconds:0.###} s to send");
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            Drop($"sending failed: {e.Message}");
        }
    }

    /// <summary>Closes the connection; its reader then ends and the client leaves the game.</summary>
    private void Drop(string reason)
    {
        lock (_queue)
        {
            if (_dropped.IsCancellationRequested) return;
            _dropped.Cancel();
        }
        ServerLog.Write("net", $"dropping {Peer}: {reason}");
        _queue.Writer.TryComplete();
        _client.Client.Close();
    }

    public void Dispose()
    {
        lock (_queue) _dropped.Cancel();
        _queue.Writer.TryComplete();
        _client.Dispose();
    }
}
