using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace GameShell.DemoServer;

/// <summary>Accounts, login sessions and the clients in the game, shared by the login and main servers.</summary>
public sealed class GameWorld
{
    private readonly ConcurrentDictionary<string, Player> _players = new();
    private readonly ConcurrentDictionary<string, Player> _sessions = new();
    private readonly ConcurrentDictionary<FrameConnection, Player> _inGame = new();
    private long _nextUid = 10001;

    public Player PlayerFor(string account) => _players.GetOrAdd(account, a => new Player(Interlocked.Increment(ref _nextUid), a));

    public string OpenSession(Player player)
    {
        var session = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        _sessions[session] = player;
        return session;
    }

    public Player? BySession(string session) => _sessions.TryGetValue(session, out var p) ? p : null;

    /// <summary>Raised with the account and server id when a player enters a server.</summary>
    public event Action<string, int>? EnteredServer;

    public void Enter(FrameConnection c, Player p, int serverId)
    {
        _inGame[c] = p;
        EnteredServer?.Invoke(p.Account, serverId);
    }

    public void Leave(FrameConnection c) => _inGame.TryRemove(c, out _);

    public IEnumerable<FrameConnection> ClientsInGame => _inGame.Keys;
}
