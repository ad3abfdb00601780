using KeraLua;
using static GameShell.Script.LuaNative;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The class tables of an environment: one per native type, holding its static members (methods are kept in
/// the table itself once looked up), its nested types, and construction by calling it.
/// </summary>
internal sealed unsafe class ClassTables
{
    private readonly ScriptRuntime _runtime;
    private readonly LuaGlue _glue;
    private readonly int _tablesRef;
    private readonly int _idsRef;

    public ClassTables(ScriptRuntime runtime, LuaState lua, LuaGlue glue)
    {
        _runtime = runtime;
        _glue = glue;
        lua.NewTable();
        _tablesRef = lua.Ref(LuaRegistry.Index);
        lua.NewTable();
        _idsRef = lua.Ref(LuaRegistry.Index);
    }

    /// <summary>Pushes the class table of a type.</summary>
    public void Push(LuaState lua, Type type)
    {
        int id = TypeIds.Of(type);
        lua.RawGetInteger(LuaRegistry.Index, _tablesRef);
        if (lua.RawGetInteger(-1, id) == LuaType.Table)
        {
            lua.Remove(-2);
            return;
        }
        lua.Pop(1);
        lua.NewTable();
        lua.CreateTable(0, 6);
        _glue.SetDispatchers(_runtime, lua, id, NativeEntries.ClassIndex, NativeEntries.ClassNewIndex);

        var constructors = TypeMembers.Of(type).Constructors;
        _runtime.PushSelf(lua);
        lua.PushInteger(id);
        lua.PushLightUserData(constructors?.Handle ?? IntPtr.Zero);
        lua_pushcclosure(lua.Handle, NativeEntries.ClassCall, 3);
        // A constructor call passes the class table first.
        if (constructors?.WrappedValues >= 0) _glue.WrapFixed(lua, constructors.WrappedValues);
        else if (constructors?.ReturnsOneAtMost != false) _glue.WrapOne(lua);
        else _glue.Wrap(lua);
        lua.SetField(-2, "__call");
        SetFunction(lua, "__tostring", NativeEntries.ClassToString, id);
        lua.PushString(type.Name);
        lua.SetField(-2, "__name");
        lua.SetMetaTable(-2);

        lua.PushCopy(-1);
        lua.RawSetInteger(-3, id);
        lua.Remove(-2);
        lua.RawGetInteger(LuaRegistry.Index, _idsRef);
        lua.PushCopy(-2);
        lua.PushInteger(id);
        lua.RawSet(-3);
        lua.Pop(1);
    }

    private void SetFunction(LuaState lua, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int id)
    {
        _runtime.PushSelf(lua);
        lua.PushInteger(id);
        lua_pushcclosure(lua.Handle, function, 2);
        _glue.Wrap(lua);
        lua.SetField(-2, name);
    }

    /// <summary>The type whose class table is at the slot, or null.</summary>
    public Type? ClassOf(LuaState lua, int index)
    {
        index = lua.AbsIndex(index);
        lua.RawGetInteger(LuaRegistry.Index, _idsRef);
        lua.PushCopy(index);
        lua.RawGet(-2);
        long id = lua.IsInteger(-1) ? lua.ToInteger(-1) : 0;
        lua.Pop(2);
        return id > 0 ? TypeIds.At((int)id) : null;
    }
}
