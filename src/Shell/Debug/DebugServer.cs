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
/// The player's debug adapter: listens on 127.0.0.1 for one DAP client at a time. Connections are read on
/// their own threads; every request is served on the main thread, between frames or inside a stop. With no
/// client attached nothing touches the Lua state.
/// </summary>
public sealed class DebugServer : IDisposable
{
    private static readonly TimeSpan StoppedPoll = TimeSpan.FromMilliseconds(15);

    private readonly TcpListener _listener;
    private readonly BlockingCollection<(DapChannel Channel, JsonObject? Message)> _incoming = new();
    private readonly BreakpointTable _breakpoints = new();
    private readonly IDisposable _frameSystem;
    private readonly bool _waitForConfiguration;
    private DapChannel? _connected;
    private DebugSession? _session;
    private LuaEnv? _env;
    private bool _disposed;

    private DebugServer(TcpListener listener, bool waitForConfiguration)
    {
        _listener = listener;
        _waitForConfiguration = waitForConfiguration;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _frameSystem = EngineRuntime.Current.AddSystem(FramePhase.Input, Serve);
        new Thread(Accept) { IsBackground = true, Name = "debug adapter accept" }.Start();
    }

    /// <summary>The adapter of this process, when the player was started with a debug port.</summary>
    public static DebugServer? Current { get; private set; }

    /// <summary>The port it listens on (the one the OS chose when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>
    /// Starts listening on 127.0.0.1:<paramref name="port"/> (0: any free port). With
    /// <paramref name="waitForConfiguration"/>, <see cref="Bind"/> holds the boot until a client has configured it.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be listened on.</exception>
    public static DebugServer Start(int port, bool waitForConfiguration)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        return Current = new DebugServer(listener, waitForConfiguration);
    }

    /// <summary>
    /// The game's Lua state exists and its entry module is about to run: an attached client hooks it now, and
    /// with --debug-wait this returns only once a client has sent configurationDone (or the game is quitting).
    /// False when the game is quitting instead: its start is not to run.
    /// </summary>
    public bool Bind(LuaEnv env)
    {
        _env = env;
        _session?.Attach(env);
        if (!_waitForConfiguration) return true;
        Log.DebugAlways($"waiting for a debugger to attach on 127.0.0.1:{Port}");
        while (!(_session?.Configured ?? false) && !GameIsEnding) PumpWhileStopped();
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

    internal void Disconnect(DebugSession session)
    {
        if (_session != session) return;
        _session = null;
        Interlocked.CompareExchange(ref _connected, null, session.Channel);
        session.Detach();
    }

    // Requests wait until the Lua state exists, so breakpoints can be checked against the game's scripts.
    private void Serve()
    {
        if (_env == null) return;
        while (_incoming.TryTake(out var item)) Dispatch(item);
        _session?.FrameStart();
    }

    private void Dispatch((DapChannel Channel, JsonObject? Message) item)
    {
        if (item.Message == null)
        {
            if (_session?.Channel == item.Channel) Disconnect(_session);
            else item.Channel.Dispose();
            return;
        }
        if (_session == null)
        {
            _session = new DebugSession(this, item.Channel, _breakpoints);
            if (_env != null) _session.Attach(_env);
        }
        if (_session.Channel == item.Channel) _session.Handle(item.Message);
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
            if (Interlocked.CompareExchange(ref _connected, channel, null) != null)
            {
                // One client at a time: a second one is told so and let go.
                channel.Send(new JsonObject { ["type"] = "event", ["event"] = "output", ["body"] = new JsonObject { ["category"] = "stderr", ["output"] = "another debugger is attached to this game\n" } });
                channel.Send(new JsonObject { ["type"] = "event", ["event"] = "terminated" });
                channel.Dispose();
                continue;
            }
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
        _incoming.Add((channel, null));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _frameSystem.Dispose();
        // The game is ending: the client hears so, and the hooks come off before the quit steps run scripts.
        if (_session is { } session)
        {
            session.Terminated();
            Disconnect(session);
        }
        _connected?.Dispose();
        _listener.Stop();
        if (Current == this) Current = null;
    }
}
