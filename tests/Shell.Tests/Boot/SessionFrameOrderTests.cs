using System.Diagnostics;
using System.Net;
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Rendering;
using GameShell.Net;
using GameShell.Platform;
using GameShell.Script;
using GameShell.Shell.Tests.Net;
using GameShell.Timers;

namespace GameShell.Shell.Tests.Boot;

/// <summary>A session's frame as the scripts see it: the network's messages, the components' updates, then the scripts' per-frame callbacks.</summary>
public sealed class SessionFrameOrderTests
{
    /// <summary>A component of the game's scene, telling the scripts' log when it updates.</summary>
    private sealed class UpdateProbe : Behaviour
    {
        protected override void Update() => Global.luaEnv!.DoString("order[#order + 1] = 'component'", "probe");
    }

    /// <summary>Makes the time manager when its first update comes.</summary>
    private sealed class LateMaker : Behaviour
    {
        protected override void Update()
        {
            if (Clock.FrameCount != 1) return;
            var timers = TimeManager.Instance!;
            timers.AddUpdate("u", _ => Log.Add($"subscriber {Clock.FrameCount}"));
            timers.AddDelay("t", 0f, _ => Log.Add($"timer {Clock.FrameCount}"), 0);
        }

        public readonly List<string> Log = new();
    }

    [Theory]
    [InlineData(true)]  // as the player boots: the session first
    [InlineData(false)] // a scene built by hand: the time manager, made first, makes its run's session
    public void MessagesComeBeforeComponentUpdatesWhichComeBeforeTheScriptsCallbacks(bool sessionFirst)
    {
        var run = new EngineRuntime(new HeadlessBackend(320, 240)) { DrawEnabled = false };
        var made = sessionFirst ? new ShellSession(run) : null;
        var env = new LuaEnv();
        Global.luaEnv = env;
        Global.phoneInfo = new PhoneInfo();
        // Made before the probe: were it stepped among the components' updates, its callbacks would come first.
        Assert.NotNull(TimeManager.Instance);
        using var session = ShellSession.Current!;
        if (made != null) Assert.Same(made, session);
        new SceneObject("probe").AddComponent<UpdateProbe>();
        env.DoString("""
            order = {}
            Net = { ParseNetpack = function(id) order[#order + 1] = 'net ' .. id end }
            TimeManager.Instance:AddUpdate('s', function() order[#order + 1] = 'subscriber' end)
            TimeManager.Instance:AddDelay('t', 0, function() order[#order + 1] = 'timer' end, 0)
            """, "setup");
        var net = NetManager.Instance;
        net.Init();
        using var peer = new LoopbackPeer(IPAddress.Loopback);
        net.MAIN!.Connect("127.0.0.1", peer.Port);
        var clock = Stopwatch.StartNew();
        while (!net.MAIN.Connected)
        {
            Assert.True(clock.Elapsed < LoopbackPeer.IoBound, "no connection");
            session.Tick(0.02f);
        }

        var frame = LoopbackPeer.Frame(42, 0, [1]);
        peer.Write(frame);
        LoopbackPeer.WaitForBytes(net.MAIN.socket!, frame.Length);
        env.DoString("order = {}", "reset");
        session.Tick(0.02f);

        var order = env.DoString("return table.concat(order, ',')", "read")[0];
        Assert.Equal("net 000042,component,subscriber,timer", order);
        net.Close();
    }

    [Fact]
    public void ATimeManagerMadeDuringTheUpdatesIsSteppedFromTheNextFrameOverTheTimeSinceItWasMade()
    {
        using var session = new ShellSession(new EngineRuntime(new HeadlessBackend(320, 240)) { DrawEnabled = false });
        var maker = new SceneObject("maker").AddComponent<LateMaker>();
        session.Tick(0.1f);
        Assert.Empty(maker.Log);
        session.Tick(0.1f);
        Assert.Equal(["subscriber 2", "timer 2"], maker.Log);
        Assert.Equal(100, session.Timers!.RemoveDelay(0)!.tickTime);
    }
}
