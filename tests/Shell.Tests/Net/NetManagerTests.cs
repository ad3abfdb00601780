using GameShell.Platform;
using System.Diagnostics;
using System.Net;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Net;
using GameShell.Script;

namespace GameShell.Shell.Tests.Net;

public sealed class NetManagerTests : IDisposable
{
    private const float Frame = 1f / 30f;
    private readonly EngineHost host = new();
    private readonly LuaEnv env = new();
    private readonly NetManager manager = new();
    private readonly NetDriver driver;
    private readonly List<string> events = [];

    public NetManagerTests()
    {
        // Other tests change the device description; these connect over IPv4.
        Global.phoneInfo = new PhoneInfo();
        Global.luaEnv = env;
        manager.onNetClose = () => events.Add("close");
        manager.onNetConnect = type => events.Add("connect" + type);
        driver = new SceneObject("net").AddComponent<NetDriver>();
        driver.Manager = manager;
    }

    public void Dispose()
    {
        manager.Close();
        host.Dispose();
        Global.luaEnv = null;
        env.Dispose();
        Reachability.Override = null;
        NetManager.HEARTBEAT_TIMEOUT = 7f;
    }

    [Fact]
    public void EachMessageReachesTheScriptParserWithIdCodeBodyAndLength()
    {
        env.DoString("""
            received = {}
            Net = { ParseNetpack = function(id, code, body, length)
                local hex = body:gsub('.', function(c) return string.format('%02x', c:byte()) end)
                received[#received + 1] = string.format('%s|%d|%s|%d', id, code, hex, length)
            end }
            """);
        manager.Init();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        manager.MAIN!.Connect("127.0.0.1", peer.Port);
        StepUntil(() => manager.MAIN.Connected);

        var bytes = LoopbackPeer.Frame(42, 3, [0, 0xFF, 10]).Concat(LoopbackPeer.Frame(7, 0, [])).ToArray();
        peer.Write(bytes);
        LoopbackPeer.WaitForBytes(manager.MAIN.socket!, bytes.Length);
        host.Step(Frame);

        Assert.Equal(["000042|3|00ff0a|3", "000007|0||0"], Received());
        Assert.NotNull(manager.LOGIN);
        Assert.Equal(("login", "main"), (manager.LOGIN.name, manager.MAIN.name));
    }

    [Fact]
    public void AScriptErrorSurfacesWithItsMessageAndTraceback()
    {
        env.DoString("Net = { ParseNetpack = function() error('cannot decode') end }");
        manager.Init();

        var error = Assert.Throws<ScriptException>(() => manager.Parse("000001", 0, []));

        Assert.Contains("cannot decode", error.Message);
        Assert.Contains("stack traceback", error.Message);
        Assert.Equal(0, env.State.GetTop());
    }

    [Fact]
    public void ASecondInitLetsGoOfTheFirstParsersReferences()
    {
        env.DoString("Net = { ParseNetpack = function(id) last = id end }");
        long traceback = RegistryEntries("debug.traceback");
        manager.Init();
        manager.Init();

        Assert.Equal((1L, traceback), (RegistryEntries("Net.ParseNetpack"), RegistryEntries("debug.traceback")));
        manager.Parse("000009", 0, []);
        Assert.Equal("000009", env.DoString("return last")[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Net = 5")]
    [InlineData("Net = { ParseNetpack = 'not a function' }")]
    public void WithoutAParserFunctionParseRaises(string script)
    {
        env.DoString(script);
        manager.Init();

        Assert.Throws<InvalidOperationException>(() => manager.Parse("000001", 0, []));
        Assert.Equal(0, env.State.GetTop());
    }

    [Fact]
    public void HeartbeatWatchIsOffUntilArmed()
    {
        host.Step(400, Frame);
        Assert.Empty(events);

        manager.ResetHeartbeat();
        manager.Close();
        host.Step(400, Frame);
        Assert.Empty(events);
    }

    [Fact]
    public void HeartbeatTimesOutOnceWhenTheSmoothedFramesReachTheTimeout()
    {
        int due = FramesToReach(NetManager.HEARTBEAT_TIMEOUT, Frame);
        // Re-arming from inside the callback must not keep the watch on.
        manager.onNetClose = () => { events.Add("close"); manager.ResetHeartbeat(); };
        manager.ResetHeartbeat();

        host.Step(due - 1, Frame);
        Assert.Empty(events);
        host.Step(Frame);
        Assert.Equal(["close"], events);
        Assert.True(manager.isNetCloseByHeartbeat);

        host.Step(2 * due, Frame);
        Assert.Equal(["close"], events);

        manager.ResetHeartbeat();
        host.Step(due, Frame);
        Assert.Equal(["close", "close"], events);
    }

    [Fact]
    public void ResetHeartbeatRestartsTheCount()
    {
        int due = FramesToReach(NetManager.HEARTBEAT_TIMEOUT, Frame);
        manager.ResetHeartbeat();
        host.Step(due - 5, Frame);
        manager.ResetHeartbeat();
        host.Step(due - 5, Frame);

        Assert.Empty(events);
    }

    // Each character is one check of the network: 0 none, 1 local-area network, 2 mobile data.
    [Theory]
    [InlineData("0000", "")]
    [InlineData("00000", "close")]
    [InlineData("0000000000", "close")]
    [InlineData("0001000", "")]
    [InlineData("00000" + "2", "close connect2")]
    [InlineData("00000" + "1", "close connect1")]
    [InlineData("00000" + "1" + "00000", "close connect1 close")]
    [InlineData("1212", "")]
    public void ReachabilityWatchReportsFiveChecksWithoutNetworkAndTheReturn(string checks, string expected)
    {
        driver.CheckNet = true;
        foreach (char check in checks)
        {
            Reachability.Override = check switch
            {
                '0' => ReachabilityKind.NotReachable,
                '1' => ReachabilityKind.LocalNetwork,
                _ => ReachabilityKind.CarrierData,
            };
            // Two frames of 0.2 s make up one check interval of 0.4 s.
            host.Step(2, 0.2f);
        }

        Assert.Equal(expected, string.Join(" ", events));
        Assert.Equal(expected.EndsWith("close"), manager.isNetClose);
    }

    [Fact]
    public void ChecksComeEveryFourTenthsOfASecond()
    {
        driver.CheckNet = true;
        Reachability.Override = ReachabilityKind.NotReachable;
        host.Step(5 * 4 - 1, 0.1f);
        Assert.Empty(events);
        host.Step(0.1f);
        Assert.Equal(["close"], events);
    }

    [Fact]
    public void AConnectThatCannotStartIsReportedAsAnExceptionWithoutAConnectOutcome()
    {
        manager.Init();
        env.SetGlobal("conn", manager.MAIN);
        using var log = new LogRecorder();
        env.DoString("""
            heard = {}
            conn:SetConnectFunc(function(ok) heard[#heard + 1] = 'connect ' .. tostring(ok) end)
            conn:SetExceptionFunc(function(text) heard[#heard + 1] = text end)
            conn:Connect('127.0.0.1', 70000)
            """);
        host.Step(3, Frame);

        var heard = ((string)env.DoString("return table.concat(heard, '|')")[0]!).Split('|');
        var text = Assert.Single(heard);
        Assert.StartsWith("name:main\n连接异常: \nMessage: ", text);
        Assert.Contains("\nError: System.ArgumentOutOfRangeException", text);
        var logged = text["name:main\n".Length..];
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Info && l.Message == logged);
        Assert.False(manager.MAIN!.Connected);
    }

    private static int FramesToReach(float total, float dt)
    {
        int frames = 0;
        for (float sum = 0; sum < total; sum += dt) frames++;
        return frames;
    }

    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > LoopbackPeer.IoBound) throw new TimeoutException("condition not reached");
            Thread.Yield();
            host.Step(Frame);
        }
    }

    /// <summary>How many slots of the Lua registry hold the value at the path.</summary>
    private long RegistryEntries(string path) => (long)env.DoString(
        $"local v, n = {path}, 0; for _, x in pairs(debug.getregistry()) do if x == v then n = n + 1 end end; return n")[0]!;

    private string[] Received()
    {
        var table = (ScriptTable)env.DoString("return received")[0]!;
        return Enumerable.Range(1, table.Length).Select(i => table.GetAt<string>(i)!).ToArray();
    }
}
