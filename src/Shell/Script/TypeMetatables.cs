using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using static GameShell.Script.LuaNative;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// One metatable per native type in an environment, made when the first object of the type reaches a
/// script: member access through the dispatchers of <see cref="LuaGlue"/>, equality, text, the arithmetic
/// and comparison operators the type defines, calls of delegates, and for objects behind handles the
/// <c>__gc</c> that lets them go.
/// </summary>
internal sealed unsafe class TypeMetatables
{
    private static readonly (string Event, string Method, int Operands)[] Operators =
    [
        ("__add", "op_Addition", 2), ("__sub", "op_Subtraction", 2), ("__mul", "op_Multiply", 2), ("__div", "op_Division", 2),
        ("__unm", "op_UnaryNegation", 1), ("__lt", "op_LessThan", 2), ("__le", "op_LessThanOrEqual", 2),
    ];
    private static readonly ConcurrentDictionary<(Type, string), MethodGroup?> OperatorGroups = new();

    private readonly ScriptRuntime _runtime;
    private readonly LuaGlue _glue;
    // Registry references of the metatables by type id (0: not made yet).
    private int[] _refs = new int[256];

    public TypeMetatables(ScriptRuntime runtime, LuaGlue glue)
    {
        _runtime = runtime;
        _glue = glue;
    }

    /// <summary>Pushes the metatable of the type.</summary>
    public void Push(IntPtr L, int typeId)
    {
        if (typeId < _refs.Length && _refs[typeId] != 0)
        {
            lua_rawgeti(L, RegistryIndex, _refs[typeId]);
            return;
        }
        var lua = LuaState.FromIntPtr(L);
        Build(lua, typeId);
        lua.PushCopy(-1);
        if (typeId >= _refs.Length) Array.Resize(ref _refs, System.Math.Max(typeId + 1, _refs.Length * 2));
        _refs[typeId] = lua.Ref(LuaRegistry.Index);
    }

    private void Build(LuaState lua, int typeId)
    {
        var type = TypeIds.At(typeId);
        lua.CreateTable(0, 12);
        _glue.SetDispatchers(_runtime, lua, typeId, NativeEntries.ObjectIndex, NativeEntries.ObjectNewIndex);
        if (!TypeIds.IsInline(type)) SetFunction(lua, "__gc", NativeEntries.Collect, wrap: false);
        SetFunction(lua, "__eq", NativeEntries.Equal);
        SetFunction(lua, "__tostring", NativeEntries.ToText);
        if (typeof(Delegate).IsAssignableFrom(type)) SetFunction(lua, "__call", NativeEntries.Invoke);
        foreach (var (name, method, operands) in Operators)
        {
            if (OperatorGroups.GetOrAdd((type, method), static key => FindOperator(key.Item1, key.Item2)) is not { } group) continue;
            _runtime.PushSelf(lua);
            lua.PushLightUserData(group.Handle);
            lua.PushInteger(operands);
            lua_pushcclosure(lua.Handle, NativeEntries.Operator, 3);
            _glue.Wrap(lua);
            lua.SetField(-2, name);
        }
        lua.PushString(type.Name);
        lua.SetField(-2, "__name");
    }

    private void SetFunction(LuaState lua, string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, bool wrap = true)
    {
        _runtime.PushSelf(lua);
        lua_pushcclosure(lua.Handle, function, 1);
        if (wrap) _glue.Wrap(lua);
        lua.SetField(-2, name);
    }

    private static MethodGroup? FindOperator(Type type, string name)
    {
        var methods = type.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == name).ToArray<MethodBase>();
        return methods.Length == 0 ? null : new MethodGroup(type, name, methods, instance: false);
    }
}
