using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using NLua.Exceptions;

namespace GameShell.Net;

/// <summary>
/// Calls one script function once per received message straight through the Lua C API: no reflection, and
/// nothing allocated for the id text or the arguments. Errors carry the script's message and traceback.
/// </summary>
internal sealed partial class LuaParserCall
{
    private readonly KeraLua.Lua state;
    private readonly int functionRef;
    private readonly int tracebackRef;

    private LuaParserCall(KeraLua.Lua state, int functionRef, int tracebackRef)
    {
        this.state = state;
        this.functionRef = functionRef;
        this.tracebackRef = tracebackRef;
    }

    /// <summary>The function at a dotted path of the global table ("Net.ParseNetpack"), or nothing.</summary>
    public static LuaParser? Find(NLua.Lua env, string path)
    {
        var state = env.State;
        int top = state.GetTop();
        try
        {
            if (!PushPath(state, path) || state.Type(-1) != LuaType.Function) return null;
            int functionRef = state.Ref(LuaRegistry.Index);
            PushPath(state, "debug.traceback");
            int tracebackRef = state.Ref(LuaRegistry.Index);
            return new LuaParserCall(state, functionRef, tracebackRef).Invoke;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    public void Invoke(string msgID, int errorcode, byte[] bytes, int length)
    {
        int top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, tracebackRef);
        state.RawGetInteger(LuaRegistry.Index, functionRef);
        PushText(msgID);
        state.PushInteger(errorcode);
        state.PushBuffer(bytes);
        state.PushInteger(length);
        var status = state.PCall(4, 0, top + 1);
        if (status != LuaStatus.OK)
        {
            string error = state.ToString(-1) ?? status.ToString();
            state.SetTop(top);
            throw new LuaScriptException(error, string.Empty);
        }
        state.SetTop(top);
    }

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

    // Id texts are short; encoding them on the stack avoids the array the managed PushString makes.
    private unsafe void PushText(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = max <= 64 ? stackalloc byte[max] : new byte[max];
        int count = Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes)
            lua_pushlstring(state.Handle, p, (UIntPtr)count);
    }

    [LibraryImport("lua54")]
    [UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe partial IntPtr lua_pushlstring(IntPtr luaState, byte* s, UIntPtr len);
}
