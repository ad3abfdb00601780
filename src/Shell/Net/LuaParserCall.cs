using GameShell.Script;
using KeraLua;

namespace GameShell.Net;

/// <summary>
/// Calls one script function once per received message straight through the Lua C API: no reflection, and
/// nothing allocated for the id text or the arguments. Errors carry the script's message and traceback.
/// Holds one registry reference, to the function, which <see cref="Dispose"/> releases.
/// </summary>
internal sealed class LuaParserCall : IDisposable
{
    private readonly ScriptRuntime runtime;
    private readonly ScriptFunction function;
    private readonly KeraLua.Lua state;
    private readonly int functionRef;

    private LuaParserCall(ScriptRuntime runtime, ScriptFunction function)
    {
        this.runtime = runtime;
        this.function = function;
        state = runtime.State;
        functionRef = function.Reference;
    }

    /// <summary>The function at a dotted path of the global table ("Net.ParseNetpack"), or nothing.</summary>
    public static LuaParserCall? Find(LuaEnv env, string path)
    {
        var state = env.State;
        int top = state.GetTop();
        try
        {
            if (!PushPath(state, path) || state.Type(-1) != LuaType.Function) return null;
            return new LuaParserCall(env.Runtime, env.Runtime.NewFunction(state, -1));
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>Calls the function with (id text, error code, body as a Lua string, body length).</summary>
    public unsafe void Invoke(string msgID, int errorcode, ReadOnlySpan<byte> body)
    {
        ObjectDisposedException.ThrowIf(runtime.IsDisposed || function.Reference == 0, this);
        var lua = state;
        int top = lua.GetTop();
        runtime.PushTraceback(lua);
        lua.RawGetInteger(LuaRegistry.Index, functionRef);
        LuaText.Push(lua, msgID);
        lua.PushInteger(errorcode);
        fixed (byte* p = body) LuaNative.lua_pushlstring(lua.Handle, p, (nuint)body.Length);
        lua.PushInteger(body.Length);
        runtime.ProtectedCall(lua, 4, 0, top + 1);
        lua.SetTop(top);
    }

    public void Dispose() => function.Dispose();

    /// <summary>Leaves the value at the path on the stack; false (with a nil there) when a step is no table.</summary>
    private static bool PushPath(KeraLua.Lua state, string path)
    {
        var steps = path.Split('.');
        state.GetGlobal(steps[0]);
        for (int i = 1; i < steps.Length; i++)
        {
            if (state.Type(-1) != LuaType.Table) return false;
            state.GetField(-1, steps[i]);
            state.Remove(-2);
        }
        return true;
    }
}
