using System.Net.Sockets;
using GameShell.Debug;

namespace GameShell.Player;

/// <summary>
/// The debugger's port of a player run (--debug-port): each start of the game listens on it with a debug adapter of
/// its own, the first on the port asked for, every later one (a development restart) on the port the first was given,
/// with the same token, so an attached client can come back to the same address.
/// </summary>
public sealed class PlayerDebugger : IDisposable
{
    private readonly bool _wait;
    private readonly DebugToken _token;
    private int _port;
    private string? _tokenFile;

    public PlayerDebugger(int port, bool wait, DebugToken token)
    {
        _port = port;
        _wait = wait;
        _token = token;
    }

    /// <summary>Listens for this start of the game; the first start's failure is the reason the run cannot start, else null.</summary>
    public DebugServer? Start(out string? failure)
    {
        failure = null;
        DebugServer server;
        try { server = DebugServer.Start(_port, _wait, _token); }
        catch (SocketException e)
        {
            failure = $"cannot listen for a debugger on 127.0.0.1:{_port}: {e.Message}";
            return null;
        }
        if (_tokenFile != null) return server;
        _port = server.Port;
        _tokenFile = DebugTokenFile.PathFor(server.Port);
        try { _token.WriteTo(_tokenFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            server.Dispose();
            failure = $"cannot write the debug token to {_tokenFile}: {e.Message}";
            _tokenFile = null;
            return null;
        }
        GameShell.Profiling.ProfilerDebugRequest.Register();
        Console.WriteLine($"debugger listening on 127.0.0.1:{server.Port} with token {_token.Text} (also in {_tokenFile})");
        return server;
    }

    public void Dispose()
    {
        if (_tokenFile != null) File.Delete(_tokenFile);
    }
}
