using System.Net;
using System.Net.Sockets;

namespace GameShell.DemoServer;

/// <summary>Accepts framed TCP clients on one address and hands each frame to a handler, which queues its answers.</summary>
public sealed class FrameServer
{
    private readonly string _name;
    private readonly TcpListener _listener;
    private readonly Action<FrameConnection, Frame> _handle;
    private readonly Action<FrameConnection>? _closed;

    /// <summary>Starts listening; a port another program holds fails with an <see cref="IOException"/> that says so.</summary>
    public FrameServer(string name, IPAddress address, int port, Action<FrameConnection, Frame> handle, Action<FrameConnection>? closed = null)
    {
        _name = name;
        _handle = handle;
        _closed = closed;
        _listener = new TcpListener(address, port);
        try { _listener.Start(); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new IOException($"the {name} port {port} is already in use", e);
        }
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public async Task RunAsync(CancellationToken ct)
    {
        using var reg = ct.Register(_listener.Stop);
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(ct); }
            catch (Exception) when (ct.IsCancellationRequested) { break; }
            _ = Task.Run(() => ServeAsync(new FrameConnection(client), ct), ct);
        }
    }

    private async Task ServeAsync(FrameConnection c, CancellationToken ct)
    {
        ServerLog.Write(_name, $"connect {c.Peer}");
        try
        {
            while (await c.ReadAsync(ct) is { } frame)
            {
                ServerLog.Write(_name, $"recv id={frame.Id} serial={frame.Serial} len={frame.Body.Length} from {c.Peer}");
                _handle(c, frame);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException or OperationCanceledException
                                      or Google.Protobuf.InvalidProtocolBufferException)
        {
            ServerLog.Write(_name, $"error {c.Peer}: {e.Message}");
        }
        finally
        {
            ServerLog.Write(_name, $"close {c.Peer}");
            _closed?.Invoke(c);
            c.Dispose();
        }
    }
}
