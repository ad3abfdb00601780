using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GameShell.Shell.Tests.Net;

/// <summary>A game server stand-in on a loopback address: accepts one client at a time, writes raw bytes, reads frames.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    /// <summary>The bound on every wait for real I/O; reached only when something is broken.</summary>
    public static readonly TimeSpan IoBound = TimeSpan.FromSeconds(10);

    private readonly TcpListener listener;
    private Socket? client;

    public LoopbackPeer(IPAddress address)
    {
        listener = new TcpListener(address, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public IPAddress Address => ((IPEndPoint)listener.LocalEndpoint).Address;

    /// <summary>The client accepted last; waits for the next one when none is held.</summary>
    public Socket Client => client ??= Accept();

    /// <summary>Forgets the current client so that <see cref="Client"/> accepts the next connect.</summary>
    public void DropClient()
    {
        client?.Dispose();
        client = null;
    }

    public void Write(params byte[][] chunks)
    {
        foreach (var chunk in chunks) Client.Send(chunk);
    }

    public byte[] Read(int count)
    {
        var bytes = new byte[count];
        Client.ReceiveTimeout = (int)IoBound.TotalMilliseconds;
        for (int got = 0; got < count;)
        {
            int n = Client.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new IOException("client closed after " + got + " bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>True when the client closed its side and nothing more is coming.</summary>
    public bool ClientClosed()
    {
        Client.ReceiveTimeout = (int)IoBound.TotalMilliseconds;
        return Client.Receive(new byte[1]) == 0;
    }

    /// <summary>Drops the client with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        Client.LingerState = new LingerOption(true, 0);
        Client.Close();
        client = null;
    }

    /// <summary>A server frame: body length, id, error code (little-endian), then the body.</summary>
    public static byte[] Frame(int id, int errorCode, byte[] body) => Frame(body.Length, id, errorCode, body);

    public static byte[] Frame(int lengthField, int id, int errorCode, byte[] body)
    {
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, lengthField);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), errorCode);
        body.CopyTo(frame, 12);
        return frame;
    }

    /// <summary>Waits on a socket until this many bytes can be read without blocking.</summary>
    public static void WaitForBytes(Socket socket, int count)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (socket.Available < count)
        {
            if (clock.Elapsed > IoBound) throw new TimeoutException($"only {socket.Available} of {count} bytes arrived");
            socket.Poll(1000, SelectMode.SelectRead);
        }
    }

    public void Dispose()
    {
        client?.Dispose();
        listener.Stop();
    }

    private Socket Accept()
    {
        var accept = listener.AcceptSocketAsync();
        if (!accept.Wait(IoBound)) throw new TimeoutException("no client connected");
        return accept.Result;
    }
}
