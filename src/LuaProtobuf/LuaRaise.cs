using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.LuaProtobuf;

/// <summary>
/// Raising Lua errors from managed functions without a long jump through managed frames, which the runtime
/// does not survive on every platform: a managed function reports failure by returning <see cref="Fail"/>'s
/// two values, and a small Lua wrapper around it raises the error on its behalf.
/// </summary>
public static class LuaRaise
{
    private const string RegistryKey = "GameShell.LuaRaise";
    private const string Factory = """
        local positioned, raw = ...
        local error = error
        local function check(s, ...)
          if s == positioned then error((...), 2) elseif s == raw then error((...), 0) end
          return s, ...
        end
        return function(f) return function(...) return check(f(...)) end end
        """;

    /// <summary>Prepares the state once: two sentinel values and the wrapper factory live in the registry.</summary>
    public static void Install(LuaState lua)
    {
        if (lua.GetField(LuaRegistry.Index, RegistryKey) == LuaType.Table) { lua.Pop(1); return; }
        lua.Pop(1);
        lua.CreateTable(3, 0);
        lua.NewTable();
        lua.RawSetInteger(-2, 1);
        lua.NewTable();
        lua.RawSetInteger(-2, 2);
        if (lua.LoadString(Factory, "=binding") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.RawGetInteger(-2, 1);
        lua.RawGetInteger(-3, 2);
        lua.Call(2, 1);
        lua.RawSetInteger(-2, 3);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
    }

    /// <summary>Replaces the function on top of the stack with its raising wrapper.</summary>
    public static void Wrap(LuaState lua)
    {
        lua.GetField(LuaRegistry.Index, RegistryKey);
        lua.RawGetInteger(-1, 3);
        lua.Remove(-2);
        lua.Insert(-2);
        lua.Call(1, 1);
    }

    /// <summary>Pushes a C closure with its upvalues (already on the stack) and wraps it.</summary>
    public static void PushWrapped(LuaState lua, LuaFunction function, int upvalues)
    {
        lua.PushCClosure(function, upvalues);
        Wrap(lua);
    }

    /// <summary>
    /// What a wrapped managed function returns to fail: the wrapper raises <paramref name="message"/>, prefixed
    /// with the caller's position unless <paramref name="positioned"/> is false (for messages that carry one).
    /// </summary>
    public static int Fail(LuaState lua, string message, bool positioned = true)
    {
        lua.GetField(LuaRegistry.Index, RegistryKey);
        lua.RawGetInteger(-1, positioned ? 1 : 2);
        lua.Remove(-2);
        lua.PushString(message);
        return 2;
    }
}
