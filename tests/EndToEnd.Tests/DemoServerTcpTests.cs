/*
 * Checks the demo server from outside, over real loopback connections, by the frames it answers
 * with and the lines it prints. One server process serves the whole class, except for the
 * termination test, which starts its own. A player's path has two connections: a short one to the
 * login port yields a session, and that session is presented on a second one to the main port,
 * which stays open for the game's requests. State and printed output build up in the shared
 * process, so each test that enters the game uses account names of its own.
 */
using GameShell.Demo.Proto;
using GameShell.DemoServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>The demo server's login and main servers over loopback TCP, as the game's connections use them.</summary>
public sealed class DemoServerTcpTests : IClassFixture<DemoServerTcpTests.Server>
{
    /// <summary>
    /// Limits the waits for a printed line and for the exit after SIGTERM; the frame reads are not
    /// given it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly DemoServerProcess _server;

    public DemoServerTcpTests(Server fixture) => _server = fixture.Process;

    /// <summary>
    /// xUnit builds this fixture once before the class's first test and disposes it after the last,
    /// while the test class itself is built anew for each test.
    /// </summary>
    public sealed class Server : IDisposable
    {
        public DemoServerProcess Process { get; } = DemoServerProcess.Start();

        public void Dispose() => Process.Dispose();
    }

    /// <summary>
    /// The login connection closes on return, so the session has to outlive it. Each token starts
    /// with "t0k3n", the text the masking check searches the output for.
    /// </summary>
    private async Task<LoginRsp> LoginAsync(string account)
    {
        using var login = await FrameClient.ConnectAsync(_server.LoginPort);
        await login.SendAsync(MessageIds.LoginReq, new LoginReq { Account = account, Token = "t0k3n-" + account, Device = "e2e", ServerId = 10001 });
        var (rsp, error) = await login.ReadAsync<LoginRsp>(MessageIds.LoginRsp);
        Assert.Equal(0, error);
        return rsp;
    }

    /// <summary>Logs in and enters server <paramref name="serverId"/>; the open main connection is returned with the answer.</summary>
    private async Task<(FrameClient Main, EnterRsp Enter)> EnterAsync(string account, int serverId = 10001)
    {
        var session = (await LoginAsync(account)).Session;
        // Left open on purpose: the caller owns this connection and disposes it.
        var main = await FrameClient.ConnectAsync(_server.MainPort);
        await main.SendAsync(MessageIds.EnterReq, new EnterReq { Session = session, ServerId = serverId });
        var (enter, error) = await main.ReadAsync<EnterRsp>(MessageIds.EnterRsp);
        Assert.Equal(0, error);
        return (main, enter);
    }

    [Fact]
    public async Task LoginOpensASessionThatEntersTheGameWithThePlayersData()
    {
        var rsp = await LoginAsync("tcp_alice");
        Assert.Equal(0, rsp.Code);
        Assert.Matches("^[0-9a-f]{32}$", rsp.Session);
        Assert.True(rsp.Uid > 0);
        var line = _server.WaitForLine("[login] LoginReq account=tcp_alice", Wait);
        Assert.Contains("token=***", line);
        // Searches everything printed so far, and only after the login line has arrived; before
        // that the check would pass without proving anything.
        Assert.DoesNotContain("t0k3n", _server.Output.Text);

        using var main = await FrameClient.ConnectAsync(_server.MainPort);
        // The login named server 10001; the answer must follow the server named here.
        await main.SendAsync(MessageIds.EnterReq, new EnterReq { Session = rsp.Session, ServerId = 10002 });
        var (enter, error) = await main.ReadAsync<EnterRsp>(MessageIds.EnterRsp);
        Assert.Equal((0, 0), (enter.Code, error));
        Assert.Equal(rsp.Uid, enter.Player.Uid);
        Assert.False(string.IsNullOrEmpty(enter.Player.Name));
        Assert.Equal(12, enter.Player.Level);
        Assert.Equal("10002服", enter.ServerName);
        _server.WaitForLine("[main] EnterReq account=tcp_alice server=10002", Wait);
    }

    /// <summary>
    /// The refused accounts are empty, only spaces, or too long: the last has 36 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("an-account-name-longer-than-32-chars")]
    public async Task LoginWithoutAUsableAccountIsRefused(string account)
    {
        using var login = await FrameClient.ConnectAsync(_server.LoginPort);
        await login.SendAsync(MessageIds.LoginReq, new LoginReq { Account = account });
        var (rsp, error) = await login.ReadAsync<LoginRsp>(MessageIds.LoginRsp);
        Assert.Equal((1, 1), (rsp.Code, error));
        Assert.Empty(rsp.Session);
        Assert.False(string.IsNullOrEmpty(rsp.Msg));
    }

    [Fact]
    public async Task AnUnknownSessionIsRefusedAndStaysOutOfTheGame()
    {
        using var main = await FrameClient.ConnectAsync(_server.MainPort);
        // The id has the form of a real session, 32 hex digits, so a check of form alone would
        // accept it.
        await main.SendAsync(MessageIds.EnterReq, new EnterReq { Session = "00000000000000000000000000000000", ServerId = 10001 });
        var (enter, error) = await main.ReadAsync<EnterRsp>(MessageIds.EnterRsp);
        Assert.Equal((2, 2), (enter.Code, error));
        Assert.Null(enter.Player);

        // Taken before the send, so only a line printed after this point can satisfy the wait. The
        // refused connection must still be read for that line to appear.
        int from = _server.Output.Lines.Count;
        await main.SendAsync(MessageIds.HeartbeatReq, new HeartbeatReq { ClientTime = 1 });
        _server.WaitForLine("before entering the game", Wait, from);
    }

    [Fact]
    public async Task HeartbeatAnswersWithTheServerClock()
    {
        var (main, _) = await EnterAsync("tcp_heart");
        using (main)
        {
            long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await main.SendAsync(MessageIds.HeartbeatReq, new HeartbeatReq { ClientTime = before });
            var (rsp, _) = await main.ReadAsync<HeartbeatRsp>(MessageIds.HeartbeatRsp);
            // The minute of slack on either side still tells milliseconds from seconds, which
            // differ by a factor of 1000.
            Assert.InRange(rsp.ServerTime, before - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 60_000);
            _server.WaitForLine("[main] Heartbeat account=tcp_heart", Wait);
        }
    }

    [Fact]
    public async Task AChatLineReachesEveryClientInTheGame()
    {
        // Both clients have their enter answer before the line is sent, so both are due to receive
        // it, the sender included.
        var (a, enterA) = await EnterAsync("tcp_chat_a");
        var (b, _) = await EnterAsync("tcp_chat_b");
        using (a)
        using (b)
        {
            const string text = "大家好 #12 <color=#ff0000>hi</color>";
            await a.SendAsync(MessageIds.ChatReq, new ChatReq { Text = text, Channel = 1 });
            foreach (var client in new[] { a, b })
            {
                var (msg, _) = await client.ReadAsync<ChatMsg>(MessageIds.ChatMsg);
                // The request carries only text and channel; the uid, name and level must come
                // from the server's own record of the sender.
                Assert.Equal((enterA.Player.Uid, enterA.Player.Name, text, 1), (msg.Uid, msg.Name, msg.Text, msg.Channel));
                Assert.Equal(enterA.Player.Level, msg.Level);
            }
            _server.WaitForLine($"[main] ChatReq account=tcp_chat_a text={text}", Wait);
        }
    }

    [Fact]
    public async Task BagListsThePlayersItems()
    {
        var (main, _) = await EnterAsync("tcp_bag");
        using (main)
        {
            await main.SendAsync(MessageIds.BagReq, new BagReq());
            var (bag, _) = await main.ReadAsync<BagRsp>(MessageIds.BagRsp);
            Assert.Equal(8, bag.Items.Count);
            Assert.Equal(bag.Items.Count, bag.Items.Select(i => i.Id).Distinct().Count());
            Assert.All(bag.Items, i => Assert.True(i.Count > 0 && i.Name.Length > 0 && i.Quality is >= 1 and <= 4, i.ToString()));
        }
    }

    [Fact]
    public async Task LevelUpRaisesTheLevelEachTimeAndTheNextEnterSeesIt()
    {
        var (main, enter) = await EnterAsync("tcp_level");
        using (main)
        {
            // Gains are measured from the values at entry: after step 2 ExpMax is up by 500 and
            // Power by 2400.
            for (int step = 1; step <= 2; step++)
            {
                await main.SendAsync(MessageIds.LevelUpReq, new LevelUpReq());
                var (up, _) = await main.ReadAsync<LevelUpRsp>(MessageIds.LevelUpRsp);
                Assert.Equal(enter.Player.Level + step, up.Level);
                Assert.Equal(0, up.Exp);
                Assert.Equal(enter.Player.ExpMax + 250 * step, up.ExpMax);
                Assert.Equal(enter.Player.Power + 1200 * step, up.Power);
            }
        }
        // The first connection is closed and this is a new login with a new session, so the level
        // must be kept by account.
        var (again, reentered) = await EnterAsync("tcp_level");
        using (again) Assert.Equal(enter.Player.Level + 2, reentered.Player.Level);
    }

    [Fact]
    public void TerminationStopsTheServerCleanly()
    {
        // A server of its own, because ending the shared one would break the other tests.
        using var server = DemoServerProcess.Start();
        Assert.Equal(0, server.Terminate(Wait));
    }
}
