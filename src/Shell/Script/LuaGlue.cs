using KeraLua;
using static GameShell.Script.LuaNative;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The Lua side of the binding. Managed functions never raise Lua errors themselves (a long jump through
/// managed frames is not survivable everywhere): they return <see cref="Fail"/>'s mark, and the Lua code
/// around them raises the error it left in the state's failure table. Member access on a type goes through two small dispatchers that look a key up in
/// per-type tables of methods, getters and setters, so a member seen before costs one table lookup and one
/// native call.
/// </summary>
internal sealed class LuaGlue
{
    // A light userdata no native value can become (native pointers cross as objects).
    private static readonly IntPtr FailMark = 0x4641494C;

    // A result is tested for the failure mark only when it is true as a condition: nil (every call without a result)
    // and false then cost no comparison, and the methods tables hold only functions. The message and level of a
    // failure wait in a table rather than coming back as more results: a call asking for one result costs less.
    private const string Source = """
        local FAIL, failure, error = ...
        local function check(r, ...)
          if r and r == FAIL then error(failure[1], failure[2]) end
          return r, ...
        end
        local function wrap(f) return function(...) return check(f(...)) end end
        local function wrap1(f)
          return function(...)
            local r = f(...)
            if r and r == FAIL then error(failure[1], failure[2]) end
            return r
          end
        end
        local function index(methods, getters, slow)
          return function(o, k)
            local m = methods[k]
            if m then return m end
            local v = (getters[k] or slow)(o, k)
            if v and v == FAIL then error(failure[1], failure[2]) end
            return v
          end
        end
        local function newindex(setters, slow)
          return function(o, k, v)
            local r = (setters[k] or slow)(o, v, k)
            if r and r == FAIL then error(failure[1], failure[2]) end
          end
        end
        -- Wrappers of a fixed number of arguments skip the cost of varargs, for the method calls scripts make
        -- most. They take one more, passed on only when it is not nil, so that the native side refuses the call
        -- as one with too many.
        local fixed = {}
        for n = 0, 6 do
          local params = {}
          for i = 1, n do params[i] = 'a' .. i end
          local given = table.concat(params, ', ')
          params[n + 1] = 'x'
          local more = table.concat(params, ', ')
          local check = 'if r and r == FAIL then error(failure[1], failure[2]) end return r '
          fixed[n] = load('local FAIL, failure, error = ... return function(f) return function(' .. more .. ') '
            .. 'if x == nil then local r = f(' .. given .. ') ' .. check .. 'end '
            .. 'local r = f(' .. more .. ') ' .. check .. 'end end', '=binding')(FAIL, failure, error)
        end
        return wrap, index, newindex, wrap1, fixed
        """;

    private readonly int _wrapRef, _indexRef, _newIndexRef, _wrap1Ref;
    private readonly int[] _fixedRefs = new int[MaxFixedArity + 1];

    /// <summary>The most arguments (the object included) a fixed-arity wrapper takes.</summary>
    public const int MaxFixedArity = 6;

    public LuaGlue(LuaState lua)
    {
        if (lua.LoadString(Source, "=binding") != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        lua.PushLightUserData(FailMark);
        lua.NewTable();
        lua.PushCopy(-1);
        lua_rawsetp(lua.Handle, RegistryIndex, FailMark);
        lua.GetGlobal("error");
        lua.Call(3, 5);
        for (int n = 0; n <= MaxFixedArity; n++)
        {
            lua.RawGetInteger(-1, n);
            _fixedRefs[n] = lua.Ref(LuaRegistry.Index);
        }
        lua.Pop(1);
        _wrap1Ref = lua.Ref(LuaRegistry.Index);
        _newIndexRef = lua.Ref(LuaRegistry.Index);
        _indexRef = lua.Ref(LuaRegistry.Index);
        _wrapRef = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Replaces the native function on top with its raising wrapper.</summary>
    public void Wrap(LuaState lua) => Apply(lua, _wrapRef, 1);

    /// <summary>As <see cref="Wrap"/>, for functions that return at most one value (cheaper: no second call).</summary>
    public void WrapOne(LuaState lua) => Apply(lua, _wrap1Ref, 1);

    /// <summary>
    /// As <see cref="WrapOne"/>, for functions that always take exactly <paramref name="arity"/> arguments:
    /// missing ones arrive as nil, and one more is passed on when the script gave one that is not nil.
    /// </summary>
    public void WrapFixed(LuaState lua, int arity) => Apply(lua, _fixedRefs[arity], 1);

    /// <summary>Replaces the methods table, getters table and fallback on top with an <c>__index</c> dispatcher.</summary>
    public void Index(LuaState lua) => Apply(lua, _indexRef, 3);

    /// <summary>Replaces the setters table and fallback on top with a <c>__newindex</c> dispatcher.</summary>
    public void NewIndex(LuaState lua) => Apply(lua, _newIndexRef, 2);

    /// <summary>
    /// Sets <c>__index</c> and <c>__newindex</c> on the metatable on top: dispatchers over new methods, getters
    /// and setters tables, falling back to <paramref name="index"/> (upvalues: runtime, type id, methods,
    /// getters) and <paramref name="newIndex"/> (upvalues: runtime, type id, setters).
    /// </summary>
    public unsafe void SetDispatchers(ScriptRuntime runtime, LuaState lua, int typeId,
        delegate* unmanaged[Cdecl]<IntPtr, int> index, delegate* unmanaged[Cdecl]<IntPtr, int> newIndex)
    {
        lua.NewTable();
        lua.NewTable();
        runtime.PushSelf(lua);
        lua.PushInteger(typeId);
        lua.PushCopy(-4);
        lua.PushCopy(-4);
        lua_pushcclosure(lua.Handle, index, 4);
        Index(lua);
        lua.SetField(-2, "__index");

        lua.NewTable();
        runtime.PushSelf(lua);
        lua.PushInteger(typeId);
        lua.PushCopy(-3);
        lua_pushcclosure(lua.Handle, newIndex, 3);
        NewIndex(lua);
        lua.SetField(-2, "__newindex");
    }

    private static void Apply(LuaState lua, int factory, int args)
    {
        lua.RawGetInteger(LuaRegistry.Index, factory);
        lua.Insert(-(args + 1));
        lua.Call(args, 1);
    }

    /// <summary>
    /// What a managed function returns to fail: the mark, with the message (raised at the caller's line unless it
    /// carries a position) left in the failure table, which the Lua code reads before anything else can fail.
    /// </summary>
    public static int Fail(IntPtr L, string message, bool positioned = true)
    {
        lua_rawgetp(L, RegistryIndex, FailMark);
        LuaText.Push(L, message);
        lua_rawseti(L, -2, 1);
        lua_pushinteger(L, positioned ? 2 : 0);
        lua_rawseti(L, -2, 2);
        lua_settop(L, -2);
        lua_pushlightuserdata(L, FailMark);
        return 1;
    }
}
