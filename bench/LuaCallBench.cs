using BenchmarkDotNet.Attributes;
using GameShell.Boot;
using GameShell.Script;
using KeraLua;

namespace GameShell.Bench;

/// <summary>Native calls into scripts through the call bridge beside bare KeraLua calls of the same Lua functions.</summary>
[MemoryDiagnoser]
public class LuaCallBench
{
    private LuaEnv _env = null!;
    private int _moduleRef, _functionRef, _dispatchRef, _instanceRef;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.AddLoader(name => name switch
        {
            "Bench" => "local M = { n = 0 } function M.Add(self, x) self.n = self.n + x end return M"u8.ToArray(),
            "Manager/EventManager" => "local I = {} function I:Dispatch(name, arg) self.last = name end return { Instance = I }"u8.ToArray(),
            _ => null,
        });
        _env.Require = _env.GetGlobalFunction("require");
        Global.luaEnv = _env;
        GameShell.Script.Lua.Call("Bench", "Add", 1L);
        Command.EventDispatch("warm", null);
        var lua = _env.State;
        _env.DoString("BenchM = package.loaded.Bench; BenchI = package.loaded['Manager/EventManager'].Instance");
        lua.GetGlobal("BenchM");
        _moduleRef = lua.Ref(LuaRegistry.Index);
        lua.GetGlobal("BenchM");
        lua.GetField(-1, "Add");
        _functionRef = lua.Ref(LuaRegistry.Index);
        lua.Pop(1);
        lua.GetGlobal("BenchI");
        lua.GetField(-1, "Dispatch");
        _dispatchRef = lua.Ref(LuaRegistry.Index);
        _instanceRef = lua.Ref(LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Global.luaEnv = null;
        _env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareKeraLuaCall()
    {
        var lua = _env.State;
        lua.RawGetInteger(LuaRegistry.Index, _functionRef);
        lua.RawGetInteger(LuaRegistry.Index, _moduleRef);
        lua.PushInteger(1);
        if (lua.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark]
    public void LuaCallOfACachedFunction() => GameShell.Script.Lua.Call("Bench", "Add", 1L);

    [Benchmark]
    public void BareKeraLuaDispatch()
    {
        var lua = _env.State;
        lua.RawGetInteger(LuaRegistry.Index, _dispatchRef);
        lua.RawGetInteger(LuaRegistry.Index, _instanceRef);
        lua.PushString("EVENT");
        lua.PushNil();
        if (lua.PCall(3, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark]
    public void CommandEventDispatch() => Command.EventDispatch("EVENT", null);
}
