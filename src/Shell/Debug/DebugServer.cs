using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Script;

namespace GameShell.Debug;

/// <summary>
/// The player's debug adapter: listens on 127.0.0.1 for DAP clients, of which one at a time may debug, once it gave
/// the run's <see cref="DebugToken"/> in its attach request. Connections are read on their own threads; every request
/// is served on the main thread, between frames or inside a stop. A connection that has not attached holds nothing:
/// the next client can attach whatever it does. With no client attached nothing touches the Lua state.
/// </summary>
public sealed class DebugServer : IDisposable
{
    private static readonly TimeSpan StoppedPoll = TimeSpan.FromMilliseconds(15);
    // A connection that has not attached with the token by then is let go, so silent ones do not pile up.
    private static readonly TimeSpan AttachWait = TimeSpan.FromSeconds(10);
    // Open connections beyond this are turned away at once: each has a reading thread.
    private const int MaxConnections = 8;

    private readonly TcpListener _listener;
    private readonly BlockingCollection<(DapChannel Channel, JsonObject? Message)> _incoming = new();
    private readonly BreakpointTable _breakpoints = new();
    private readonly IDisposable _frameSystem;
    private readonly bool _waitForConfiguration;
    private readonly DebugToken _token;
    // Main thread only: a session per open connection that sent a message, and the one that attached.
    private readonly Dictionary<DapChannel, DebugSession> _sessions = new();
    private DebugSession? _attached;
    private LuaEnv? _env;
    private int _connections;
    private bool _disposed;

    private DebugServer(TcpListener listener, bool waitForConfiguration, DebugToken token)
    {
        _listener = listener;
        _waitForConfiguration = waitForConfiguration;
        _token = token;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _frameSystem = EngineRuntime.Current.AddSystem(FramePhase.Input, Serve);
        new Thread(Accept) { IsBackground = true, Name = "debug adapter accept" }.Start();
    }

    private static readonly RuntimeLocal<DebugServer?> _currentLocal = new(() => default!);
    /// <summary>The adapter of the running session, when the player was started with a debug port.</summary>
    public static DebugServer? Current { get => _currentLocal.Value; private set => _currentLocal.Value = value; }

    /// <summary>The port it listens on (the one the OS chose when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>
    /// Starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port) for a client holding
    /// <paramref name="token"/>. With <paramref name="waitForConfiguration"/>, <see cref="Bind"/> holds the boot until
    /// a client has configured it.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be listened on.</exception>
    public static DebugServer Start(int port, bool waitForConfiguration, DebugToken token)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        // A development restart listens again on the port the last start had, whose connections may still linger.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        return Current = new DebugServer(listener, waitForConfiguration, token);
    }

    /// <summary>
    /// The game's Lua state exists and its entry module is about to run: an attached client hooks it now, and
    /// with --debug-wait this returns only once a client has sent configurationDone (or the game is quitting).
    /// False when the game is quitting instead: its start is not to run.
    /// </summary>
    public bool Bind(LuaEnv env)
    {
        _env = env;
        _attached?.Attach(env);
        if (!_waitForConfiguration) return true;
        Log.DebugAlways($"waiting for a debugger to attach on 127.0.0.1:{Port}");
        while (!(_attached?.Configured ?? false) && !GameIsEnding) PumpWhileStopped();
        return !GameIsEnding;
    }

    /// <summary>True when the game should go on to quit rather than stay held.</summary>
    internal bool GameIsEnding => Application.QuitRequested || (EngineRuntime.HasCurrent && EngineRuntime.Current.Backend.CloseRequested);

    /// <summary>Inside a stop or a wait: serves at most one request and keeps the window answering.</summary>
    internal void PumpWhileStopped()
    {
        if (_incoming.TryTake(out var item, StoppedPoll)) Dispatch(item);
        if (EngineRuntime.HasCurrent) EngineRuntime.Current.Backend.PumpWindowEvents();
    }

    /// <summary>A session gave the token: it becomes the one that debugs, unless another one already does (then why not).</summary>
    internal string? TryAttach(DebugSession session)
    {
        if (_attached != null && _attached != session) return "another debugger is attached to this game";
        _attached = session;
        if (_env != null) session.Attach(_env);
        return null;
    }

    internal void Disconnect(DebugSession session)
    {
        if (!_sessions.Remove(session.Channel)) return;
        if (_attached == session) _attached = null;
        session.Detach();
    }

    // Requests wait until the Lua state exists, so breakpoints can be checked against the game's scripts.
    private void Serve()
    {
        if (_env == null) return;
        while (_incoming.TryTake(out var item)) Dispatch(item);
        _attached?.FrameStart();
    }

    private void Dispatch((DapChannel Channel, JsonObject? Message) item)
    {
        _sessions.TryGetValue(item.Channel, out var session);
        if (item.Message == null)
        {
            if (session != null) Disconnect(session);
            else item.Channel.Dispose();
            return;
        }
        if (session == null) _sessions[item.Channel] = session = new DebugSession(this, item.Channel, _breakpoints, _token);
        session.Handle(item.Message);
    }

    private void Accept()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                if (!_disposed) Log.Error($"debugger: accepting a client failed: {e.Message}");
                return;
            }
            client.NoDelay = true;
            var channel = new DapChannel(client.GetStream());
            if (Interlocked.Increment(ref _connections) > MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                channel.Dispose();
                continue;
            }
            channel.LimitReadWait(AttachWait);
            new Thread(() => Read(channel)) { IsBackground = true, Name = "debug adapter connection" }.Start();
        }
    }

    private void Read(DapChannel channel)
    {
        try
        {
            while (channel.Read() is { } message) _incoming.Add((channel, message));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or ObjectDisposedException)
        {
            // A connection this side closed (the client asked to disconnect) ends as it should; only a broken one is news.
            if (!channel.IsClosed) Log.Warning($"debugger: the client connection ended: {e.Message}");
        }
        Interlocked.Decrement(ref _connections);
        _incoming.Add((channel, null));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _frameSystem.Dispose();
        // The game is ending: the client hears so, and the hooks come off before the quit steps run scripts.
        _attached?.Terminated();
        var attached = _attached?.Channel;
        foreach (var session in _sessions.Values.ToArray()) Disconnect(session);
        _listener.Stop();
        // The process may end right after: the client is to hear that the game ended.
        attached?.WaitUntilSent(TimeSpan.FromSeconds(1));
        if (Current == this) Current = null;
    }
}
