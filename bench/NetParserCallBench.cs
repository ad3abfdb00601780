using BenchmarkDotNet.Attributes;
using GameShell.Boot;
using GameShell.Net;
using GameShell.Script;
using KeraLua;

namespace GameShell.Bench;

/// <summary>
/// One received message handed to the script parser: the network manager's call with (id text, error code,
/// 64-byte body, length) beside a bare KeraLua call pushing the same four values into the same Lua function, the
/// id encoded on the stack so that neither side allocates.
/// </summary>
[MemoryDiagnoser]
public class NetParserCallBench
{
    private const string Id = "001042";
    private readonly byte[] body = new byte[64];
    private LuaEnv env = null!;
    private NetManager manager = null!;
    private int parserRef;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < body.Length; i++) body[i] = (byte)i;
        env = new LuaEnv();
        Global.luaEnv = env;
        env.DoString("received = 0\nNet = { ParseNetpack = function(id, code, body, length) received = received + length end }");
        env.State.GetGlobal("Net");
        env.State.GetField(-1, "ParseNetpack");
        parserRef = env.State.Ref(LuaRegistry.Index);
        env.State.Pop(1);
        manager = new NetManager();
        manager.Init();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Global.luaEnv = null;
        env.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareKeraLuaCall()
    {
        var lua = env.State;
        lua.RawGetInteger(LuaRegistry.Index, parserRef);
        PushText(lua.Handle, Id);
        lua.PushInteger(3);
        lua.PushBuffer(body);
        lua.PushInteger(body.Length);
        if (lua.PCall(4, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    [Benchmark]
    public void NetManagerParse() => manager.Parse(Id, 3, body);

    // The id text encoded on the stack and pushed as a Lua string: nothing allocated, as the manager's path.
    private static unsafe void PushText(IntPtr L, string text)
    {
        Span<byte> bytes = stackalloc byte[64];
        int n = System.Text.Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p, (nuint)n);
    }
}
