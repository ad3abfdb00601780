using GameShell.Script;
using GameShell.Shell.Tests.Script;

namespace GameShell.Shell.Tests.Debug;

/// <summary>The debugger watches script errors inside the message handler; the error the caller gets must not change.</summary>
public sealed class ErrorObserverTests
{
    [Fact]
    public void AWatchedErrorIsSeenBeforeTheStackUnwindsAndReachesTheCallerUnchanged()
    {
        using var host = new ScriptHost();
        host.Module("Dev/Fails", "local M = {}\nfunction M.Deep(reason)\n  error('failed: ' .. reason)\nend\nreturn M\n");
        const string chunk = "require('Dev/Fails').Deep('input')";
        var plain = Assert.Throws<ScriptException>(() => host.Run(chunk)).Message;

        var seen = new List<(string Message, string Where)>();
        host.Env.Runtime.ErrorRaised = lua =>
        {
            // Level 0 is the handler, 1 the native error function, 2 the raising line.
            lua.GetGlobal("debug");
            lua.GetField(-1, "getinfo");
            lua.PushInteger(3);
            lua.PushString("Sl");
            lua.Call(2, 1);
            lua.GetField(-1, "currentline");
            lua.GetField(-2, "source");
            seen.Add((lua.ToString(1, false), $"{lua.ToString(-1, false)}:{lua.ToInteger(-2)}"));
            lua.Pop(4);
        };
        var watched = Assert.Throws<ScriptException>(() => host.Run(chunk)).Message;
        host.Env.Runtime.ErrorRaised = null;
        var after = Assert.Throws<ScriptException>(() => host.Run(chunk)).Message;

        Assert.Equal(plain, watched);
        Assert.Equal(plain, after);
        var (message, where) = Assert.Single(seen);
        Assert.Equal("@Dev/Fails:3", where);
        Assert.Contains("failed: input", message);
        Assert.Contains("Dev/Fails:3", plain);
    }
}
