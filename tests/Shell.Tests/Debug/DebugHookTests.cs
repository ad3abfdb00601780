using GameShell.Debug;
using GameShell.Shell.Tests.Script;
using GameShell.Tests.Support;
using KeraLua;

namespace GameShell.Shell.Tests.Debug;

/// <summary>What the adapter does to the Lua state: nothing without a client, the call hook alone while no breakpoint's function runs, nothing after the client left.</summary>
public sealed class DebugHookTests : IDisposable
{
    private const string ClientProbe = "/elsewhere/Lua/Dev/Probe.lua";
    private static readonly DebugToken Token = new("hook-test-token");
    private readonly ScriptHost _host = new();
    private readonly DebugServer _server;

    public DebugHookTests()
    {
        _host.Module("Dev/Probe", "local P = {}\nfunction P.Far()\n  return 1\nend\nfunction P.Near()\n  return 2\nend\nreturn P\n");
        _host.Run("Probe = require 'Dev/Probe'");
        _server = DebugServer.Start(0, waitForConfiguration: false, Token);
        _server.Bind(_host.Env);
    }

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    private LuaHookMask Mask => _host.Env.State.HookMask;

    /// <summary>Runs client work on its own thread while this one runs frames, as the player's main loop would.</summary>
    private T Drive<T>(Func<T> work)
    {
        var task = Task.Run(work);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!task.IsCompleted && DateTime.UtcNow < deadline) _host.Host.Step();
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void HooksComeWithAClientAndBreakpointsAndAllGoWithTheClient()
    {
        _host.Host.Step();
        Assert.Equal(LuaHookMask.Disabled, Mask);
        Assert.Null(_host.Env.Runtime.ErrorRaised);

        var client = new DapTestClient(_server.Port);
        Drive(() => client.Request("initialize"));
        // Nothing is watched before the client showed the token.
        Assert.Null(_host.Env.Runtime.ErrorRaised);
        Drive(() => client.Request("attach", new() { ["token"] = Token.Text }));
        Assert.NotNull(_host.Env.Runtime.ErrorRaised);
        Assert.False(Mask.HasFlag(LuaHookMask.Call));

        Drive(() => client.Request("setBreakpoints", new()
        {
            ["source"] = new System.Text.Json.Nodes.JsonObject { ["path"] = ClientProbe },
            ["breakpoints"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["line"] = 3 }),
        }));
        _host.Host.Step();
        // A function without breakpoints runs under the call hook alone.
        _host.Run("Probe.Near()");
        Assert.True(Mask.HasFlag(LuaHookMask.Call));
        Assert.False(Mask.HasFlag(LuaHookMask.Line));

        Drive(() => client.Request("disconnect"));
        client.WaitForClose();
        _host.Host.Step();
        Assert.Equal(LuaHookMask.Disabled, Mask);
        Assert.Null(_host.Env.Runtime.ErrorRaised);
        // The breakpoint left with the client: the function holding it runs through.
        Assert.Equal(1L, _host.Eval("return Probe.Far()"));
        Assert.Equal(LuaHookMask.Disabled, Mask);
        client.Dispose();
    }
}
