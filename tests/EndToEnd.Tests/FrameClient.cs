using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A game client over loopback TCP with the game's framing: 16-byte request headers (length, serial, id,
/// extra) and 12-byte answer headers (length, id, error code), little-endian.
/// </summary>
public sealed class FrameClient : IDisposable
{
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private int _serial;

    private FrameClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
    }

    public static async Task<FrameClient> ConnectAsync(int port, string host = "127.0.0.1")
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(host, port);
        return new FrameClient(tcp);
    }

    public async Task SendAsync(int id, IMessage body)
    {
        var bytes = body.ToByteArray();
        var frame = new byte[16 + bytes.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, bytes.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), ++_serial);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), id);
        bytes.CopyTo(frame, 16);
        await _stream.WriteAsync(frame);
    }

    /// <summary>The next frame from the server, or null when it closed the connection.</summary>
    public async Task<(int Id, int ErrorCode, byte[] Body)?> ReadAsync()
    {
        using var cts = new CancellationTokenSource(ReadTimeout);
        var header = new byte[12];
        if (!await FillAsync(header, cts.Token)) return null;
        var body = new byte[BinaryPrimitives.ReadInt32LittleEndian(header)];
        if (!await FillAsync(body, cts.Token)) return null;
        return (BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8)), body);
    }

    /// <summary>Reads the next frame and checks it is <paramref name="id"/>, decoded as <typeparamref name="T"/>.</summary>
    public async Task<(T Message, int ErrorCode)> ReadAsync<T>(int id) where T : IMessage<T>, new()
    {
        var frame = await ReadAsync() ?? throw new IOException($"the server closed the connection before message {id}");
        Assert.Equal(id, frame.Id);
        return (new MessageParser<T>(() => new T()).ParseFrom(frame.Body), frame.ErrorCode);
    }

    private async Task<bool> FillAsync(byte[] buffer, CancellationToken ct)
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

    public void Dispose() => _tcp.Dispose();
}
