using System.Diagnostics;
using GameShell.Net;

namespace GameShell.Shell.Tests.Net;

/// <summary>A connection whose messages, callbacks and frames a test can see; each <see cref="Frame"/> is one Update.</summary>
internal sealed class ConnectionProbe
{
    public readonly List<(string Id, int ErrorCode, byte[] Body)> Messages = [];
    public readonly List<bool> Connects = [];
    public readonly List<int> Closes = [];
    public readonly List<string> Exceptions = [];
    public Action<string>? OnMessage;

    public ConnectionProbe(string name = "main")
    {
        Connection = new SocketConnection(name, (id, code, body) =>
        {
            Messages.Add((id, code, body.ToArray()));
            OnMessage?.Invoke(id);
        });
        Connection.SetConnectFunc(Connects.Add);
        Connection.SetCloseFunc(Closes.Add);
        Connection.SetExceptionFunc(Exceptions.Add);
    }

    public SocketConnection Connection { get; }

    public void Frame() => Connection.Update();

    /// <summary>Connects to the peer and runs frames until the outcome has been applied.</summary>
    public void ConnectTo(LoopbackPeer peer, string host)
    {
        int before = Connects.Count;
        Connection.Connect(host, peer.Port);
        FramesUntil(() => Connects.Count > before);
        _ = peer.Client;
    }

    public void ConnectTo(LoopbackPeer peer) => ConnectTo(peer, peer.Address.ToString());

    public void WaitForBytes(int count) => LoopbackPeer.WaitForBytes(Connection.socket!, count);

    /// <summary>Runs frames until the condition holds; bounded, for work finishing on another thread or the peer.</summary>
    public void FramesUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > LoopbackPeer.IoBound) throw new TimeoutException("condition not reached");
            Connection.socket?.Poll(1000, System.Net.Sockets.SelectMode.SelectRead);
            Thread.Yield();
            Frame();
        }
    }
}
