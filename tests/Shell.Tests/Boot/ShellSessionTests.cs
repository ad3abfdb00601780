using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Engine.Rendering;
using GameShell.Engine.Platform;
using GameShell.Net;
using GameShell.Script;
using GameShell.Timers;
using GameShell.UI;

namespace GameShell.Shell.Tests.Boot;

/// <summary>Sessions in one process: each has its own state behind the names scripts use, side by side and one after another.</summary>
public sealed class ShellSessionTests
{
    /// <summary>A session on the calling thread with its own Lua state as its environment.</summary>
    private static ShellSession NewSession()
    {
        var session = new ShellSession(new EngineRuntime(new HeadlessBackend(320, 240)));
        var env = new LuaEnv();
        env.Require = env.GetGlobalFunction("require");
        Global.luaEnv = env;
        return session;
    }

    private static object? Eval(string chunk) => Global.luaEnv!.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void SessionsOnTwoThreadsSeeOnlyTheirOwnServicesSettingsAndTime()
    {
        // Both threads set their values before either reads, so a value kept for the process would show on the other.
        using var bothSet = new Barrier(2);
        var seen = new (object? Net, object? Timers, object? Heartbeat, object? Account, int Frames, string Persistent)[2];
        var failures = new List<Exception>();
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var session = NewSession();
                Application.PersistentDirectory = $"/tmp/session-{i}";
                Eval($"NetManager.HEARTBEAT_TIMEOUT = {i + 10}");
                DesktopActivity.Account = $"bot{i}";
                for (int f = 0; f <= i; f++) session.Tick(0.02f);
                bothSet.SignalAndWait();
                seen[i] = (Eval("return NetManager.Instance"), session.Timers, Eval("return NetManager.HEARTBEAT_TIMEOUT"),
                    DesktopActivity.Account, Clock.FrameCount, Application.PersistentDirectory);
                Assert.Same(session.Network, seen[i].Net);
                Assert.Same(session, ShellSession.Current);
            }
            catch (Exception e) { lock (failures) failures.Add(e); bothSet.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);

        Assert.NotSame(seen[0].Net, seen[1].Net);
        Assert.NotSame(seen[0].Timers, seen[1].Timers);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((double)(i + 10), Convert.ToDouble(seen[i].Heartbeat));
            Assert.Equal($"bot{i}", seen[i].Account);
            Assert.Equal(i + 1, seen[i].Frames);
            Assert.Equal($"/tmp/session-{i}", seen[i].Persistent);
        }
    }

    [Fact]
    public void ASessionMadeAfterAnotherEndedStartsFromNothingOfIt()
    {
        NetManager firstNet;
        using (var first = NewSession())
        {
            firstNet = first.Network;
            UIManager.isInit = true;
            Global.isApplicationQuit = true;
            Assert.NotNull(first.Timers);
            first.Tick(0.02f);
            Assert.False(first.Timers!.IsDestroyed);
        }
        Assert.Null(ShellSession.Current);

        using var second = NewSession();
        Assert.NotSame(firstNet, second.Network);
        Assert.False(UIManager.isInit);
        Assert.False(Global.isApplicationQuit);
        Assert.NotNull(second.Timers);
        Assert.Equal(0, Clock.FrameCount);
    }

    [Fact]
    public void EndingASessionQuitsItsGameAndClosesItsLuaStateWhileAnotherGoesOn()
    {
        using var other = NewSession();
        var otherEnv = Global.luaEnv!;
        Eval("kept = 'still here'");

        var ending = NewSession();
        var endingEnv = Global.luaEnv!;
        var timers = ending.Timers!;
        bool quitHeard = false;
        Application.Quitting += () => quitHeard = true;
        ending.Dispose();

        Assert.True(quitHeard);
        Assert.True(timers.IsDestroyed);
        Assert.True(endingEnv.Runtime.IsDisposed);
        // The other session is current again on this thread only once it runs a frame here.
        other.Tick(0.02f);
        Assert.Same(otherEnv, Global.luaEnv);
        Assert.Equal("still here", Eval("return kept"));
    }
}
