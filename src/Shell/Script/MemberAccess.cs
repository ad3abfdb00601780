using System.Collections;
using System.Reflection;
using static GameShell.Script.LuaNative;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The general path of member access, by reflection: what the per-type tables do not hold yet. A method
/// found here is stored in the type's methods table, and a field or property with a compiled path in its
/// getters or setters table, so the next access of that name never comes back here.
/// </summary>
internal static class MemberAccess
{
    /// <summary>(object, key) -> value. Called with the type's methods and getters tables as upvalues 3 and 4 when <paramref name="install"/>.</summary>
    public static int Index(ScriptRuntime rt, IntPtr L, int typeId, bool install = false)
    {
        var lua = LuaState.FromIntPtr(L);
        var target = rt.Handles.Get(L, 1);
        if (target == null)
        {
            if (rt.Handles.IsGone(L, 1)) throw Gone(L, lua_type(L, 2) == TypeString ? lua.ToString(2, false) : "[]");
            lua_pushnil(L);
            return 1;
        }
        var members = TypeMembers.Of(typeId > 0 ? TypeIds.At(typeId) : target.GetType());
        switch (lua_type(L, 2))
        {
            case TypeString:
            {
                var name = lua.ToString(2, false);
                if (members.InstanceMethods.TryGetValue(name, out var group))
                {
                    rt.PushMethod(lua, group);
                    if (install) Store(lua, UpValueIndex(3));
                }
                else if (members.InstanceValues.TryGetValue(name, out var member))
                {
                    if (!RanCompiled(rt, lua, FastMembers.Getter(member), install ? 4 : 0, setter: false, classId: 0))
                        rt.Converter.Push(lua, Value(member, target));
                }
                else if (members.Events.TryGetValue(name, out var e)) rt.Converter.Push(lua, new ScriptEvent(target, e));
                else if (target is IDictionary map) rt.Converter.Push(lua, map.Contains(name) ? map[name] : null);
                else lua_pushnil(L);
                return 1;
            }
            case TypeNumber:
                rt.Converter.Push(lua, Element(rt, lua, target, members));
                return 1;
            default:
                lua_pushnil(L);
                return 1;
        }
    }

    /// <summary>(object, value, key). Called with the type's setters table as upvalue 3 when <paramref name="install"/>.</summary>
    public static int NewIndex(ScriptRuntime rt, IntPtr L, bool install = false)
    {
        var lua = LuaState.FromIntPtr(L);
        var target = rt.Handles.Get(L, 1) ?? throw Gone(L, lua_type(L, 3) == TypeString ? lua.ToString(3, false) : "[]");
        var type = target.GetType();
        switch (lua_type(L, 3))
        {
            case TypeString:
            {
                var name = lua.ToString(3, false);
                if (!TypeMembers.Of(type).InstanceValues.TryGetValue(name, out var member))
                    throw new ScriptBindingException($"{type.Name} has no field or property '{name}'");
                if (RanCompiled(rt, lua, FastMembers.Setter(member), install ? 3 : 0, setter: true, classId: 0)) return 0;
                SetMember(rt, lua, member, target, 2);
                // A value type's copy was changed; the script's userdata takes the new bytes.
                if (type.IsValueType) rt.Handles.WriteBack(L, 1, target);
                return 0;
            }
            case TypeNumber:
            {
                int i = (int)lua.ToInteger(3);
                if (target is Array array) array.SetValue(rt.Arg(lua, 2, array.GetType().GetElementType()!), i);
                else if (target is IList list) list[i] = rt.Arg(lua, 2, ListElement(list));
                else throw new ScriptBindingException($"{type.Name} cannot be indexed by number");
                return 0;
            }
            default:
                throw new ScriptBindingException($"{type.Name} cannot take a {lua.TypeName(3)} key");
        }
    }

    /// <summary>(class table, key) -> value. Called with the class's getters table as upvalue 4 when <paramref name="install"/> (methods go in the class table itself).</summary>
    public static int ClassIndex(ScriptRuntime rt, IntPtr L, int classId, bool install = false)
    {
        var lua = LuaState.FromIntPtr(L);
        var type = TypeIds.At(classId);
        if (lua_type(L, 2) != TypeString) { lua_pushnil(L); return 1; }
        var name = lua.ToString(2, false);
        var members = TypeMembers.Of(type);
        if (members.StaticMethods.TryGetValue(name, out var group))
        {
            rt.PushMethod(lua, group);
            Store(lua, 1);
        }
        else if (members.StaticValues.TryGetValue(name, out var member))
        {
            if (!RanCompiled(rt, lua, FastMembers.Getter(member), install ? 4 : 0, setter: false, classId))
                rt.Converter.Push(lua, Value(member, null));
        }
        else if (members.NestedTypes.TryGetValue(name, out var nested))
        {
            rt.Classes.Push(lua, nested);
            Store(lua, 1);
        }
        else lua_pushnil(L);
        return 1;
    }

    /// <summary>(class table, value, key). Called with the class's setters table as upvalue 3 when <paramref name="install"/>.</summary>
    public static int ClassNewIndex(ScriptRuntime rt, IntPtr L, int classId, bool install = false)
    {
        var lua = LuaState.FromIntPtr(L);
        var type = TypeIds.At(classId);
        var name = lua_type(L, 3) == TypeString ? lua.ToString(3, false) : lua.TypeName(3);
        if (!TypeMembers.Of(type).StaticValues.TryGetValue(name, out var member))
            throw new ScriptBindingException($"{type.Name} has no static field or property '{name}'");
        if (RanCompiled(rt, lua, FastMembers.Setter(member), install ? 3 : 0, setter: true, classId)) return 0;
        SetMember(rt, lua, member, null, 2);
        return 0;
    }

    /// <summary>(class table, arguments...) -> a new instance.</summary>
    public static int Construct(ScriptRuntime rt, IntPtr L, int classId)
    {
        var lua = LuaState.FromIntPtr(L);
        var type = TypeIds.At(classId);
        var constructors = TypeMembers.Of(type).Constructors;
        int top = lua_gettop(L);
        if (constructors == null || type.IsAbstract)
        {
            if (!type.IsValueType || top > 1) throw new ScriptBindingException($"{type.Name} cannot be constructed");
            rt.Converter.Push(lua, Activator.CreateInstance(type));
            return 1;
        }
        // Vector2() is the zero value; through a wrapper of fixed arguments it arrives as Vector2(nil, nil).
        if (type.IsValueType && AllNil(L, 2, top)) { rt.Converter.Push(lua, Activator.CreateInstance(type)); return 1; }
        return constructors.Invoke(rt, lua, 2, null);
    }

    private static bool AllNil(IntPtr L, int from, int top)
    {
        for (int i = from; i <= top; i++)
            if (lua_type(L, i) != TypeNil) return false;
        return true;
    }

    /// <summary>A method called from a script: static from slot 1, on an object from slot 2 with the object at 1.</summary>
    public static int CallMethod(ScriptRuntime rt, IntPtr L, MethodGroup group)
    {
        var lua = LuaState.FromIntPtr(L);
        if (!group.IsInstance) return group.Invoke(rt, lua, 1, null);
        var target = rt.Handles.Get(L, 1);
        if (target == null && rt.Handles.IsGone(L, 1)) throw Gone(L, group.Name);
        if (target == null || !group.DeclaringType.IsInstanceOfType(target))
            throw new ScriptBindingException($"{group.DeclaringType.Name}.{group.Name} needs its object first (call it with ':')");
        int results = group.Invoke(rt, lua, 2, target);
        if (target.GetType().IsValueType) rt.Handles.WriteBack(L, 1, target);
        return results;
    }

    /// <summary>The error of a member used through a handle whose object was destroyed (or released).</summary>
    private static ScriptBindingException Gone(IntPtr L, string member)
    {
        var type = TypeIds.At(ObjectHandles.TypeIdAt(L, 1)).Name;
        return new ScriptBindingException($"{type}.{member}: the {type} behind this handle was destroyed");
    }

    /// <summary>A native delegate called from a script like a function.</summary>
    public static int InvokeDelegate(ScriptRuntime rt, IntPtr L)
    {
        var target = rt.Handles.Get(L, 1) as Delegate ?? throw new ScriptBindingException("a released delegate cannot be called");
        return TypeMembers.Of(target.GetType()).InstanceMethods["Invoke"].Invoke(rt, LuaState.FromIntPtr(L), 2, target);
    }

    /// <summary>Stores the value on top under the key at slot 2 in the table at <paramref name="table"/>, leaving the value.</summary>
    private static void Store(LuaState lua, int table)
    {
        lua.PushCopy(2);
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    /// <summary>
    /// Runs a member's compiled path, when it has one, after putting it in the table at upvalue
    /// <paramref name="table"/> (0: none) under the key; false when the general path must do the work.
    /// </summary>
    private static unsafe bool RanCompiled(ScriptRuntime rt, LuaState lua, FastMember? fast, int table, bool setter, int classId)
    {
        if (fast == null) return false;
        if (table > 0)
        {
            lua.PushCopy(setter ? 3 : 2);
            rt.PushSelf(lua);
            lua.PushLightUserData(FastMembers.HandleOf(fast));
            lua.PushInteger(classId);
            lua_pushcclosure(lua.Handle, setter ? NativeEntries.FastSet : NativeEntries.FastGet, 3);
            lua.RawSet(UpValueIndex(table));
        }
        return fast(rt, lua.Handle) >= 0;
    }

    private static object? Element(ScriptRuntime rt, LuaState lua, object target, TypeMembers members)
    {
        int i = (int)lua.ToInteger(2);
        if (target is Array array) return array.GetValue(i);
        if (target is IList list) return list[i];
        if (members.Indexer is { } indexer)
            return indexer.GetValue(target, [rt.Converter.ToObject(lua, 2, indexer.GetIndexParameters()[0].ParameterType)]);
        throw new ScriptBindingException($"{target.GetType().Name} cannot be indexed by number");
    }

    private static object? Value(MemberInfo member, object? target) => member switch
    {
        PropertyInfo p => p.CanRead ? p.GetValue(target) : throw new ScriptBindingException($"{p.DeclaringType?.Name}.{p.Name} is write-only"),
        FieldInfo f => f.GetValue(target),
        _ => null,
    };

    private static void SetMember(ScriptRuntime rt, LuaState lua, MemberInfo member, object? target, int value)
    {
        if (!TypeMembers.IsSettable(member)) throw new ScriptBindingException($"{member.DeclaringType?.Name}.{member.Name} is read-only");
        switch (member)
        {
            case PropertyInfo p: p.SetValue(target, rt.Arg(lua, value, p.PropertyType)); break;
            case FieldInfo f: f.SetValue(target, rt.Arg(lua, value, f.FieldType)); break;
        }
    }

    private static Type ListElement(IList list) =>
        list.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
}
