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
    private readonly SemaphoreSlim _sendLock = new(1, 1);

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

    public Task SendAsync(int id, IMessage message, int errorCode = 0) => SendAsync(id, message.ToByteArray(), errorCode);

    public async Task SendAsync(int id, byte[] body, int errorCode = 0)
    {
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), errorCode);
        body.CopyTo(frame, 12);
        await _sendLock.WaitAsync();
        try { await _stream.WriteAsync(frame); }
        finally { _sendLock.Release(); }
    }

    public void Dispose()
    {
        _client.Dispose();
        _sendLock.Dispose();
    }
}
