using KeraLua;

namespace GameShell.LuaProtobuf.Tests;

/// <summary>A fresh Lua state with "protobuf.c" preloaded and the fixture descriptor sets as globals.</summary>
public sealed class LuaScript : IDisposable
{
    public LuaScript()
    {
        State.Encoding = System.Text.Encoding.UTF8;
        State.OpenLibs();
        ProtobufModule.Preload(State);
        foreach (var (global, file) in new[] { ("KINDS", "kinds.pb"), ("KINDS_ONLY", "kinds-only.pb"), ("COMMON", "common.pb") })
        {
            State.PushBuffer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, file)));
            State.SetGlobal(global);
        }
        Run("pb = require 'protobuf.c'");
    }

    public KeraLua.Lua State { get; } = new();

    /// <summary>Runs a chunk; a Lua error fails with its message.</summary>
    public void Run(string chunk)
    {
        if (State.LoadString(chunk, "test") != LuaStatus.OK || State.PCall(0, 0, 0) != LuaStatus.OK)
        {
            var message = State.ToString(-1);
            State.Pop(1);
            throw new InvalidOperationException(message);
        }
    }

    /// <summary>Runs a chunk that must fail and returns its error message.</summary>
    public string Fail(string chunk)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Run(chunk));
        return e.Message;
    }

    public byte[] GlobalBytes(string name)
    {
        State.GetGlobal(name);
        var bytes = State.ToBuffer(-1);
        State.Pop(1);
        return bytes;
    }

    public void SetGlobalBytes(string name, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(name);
    }

    public void Dispose() => State.Dispose();
}
