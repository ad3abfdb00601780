using System.Collections;
using System.Runtime.CompilerServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// Moves values between the Lua stack and .NET: byte[] as binary-safe strings both ways, enums as integers,
/// sequences as arrays and lists, tables as string maps, functions as delegates, classes as their Type; other
/// objects as userdata of <see cref="ObjectHandles"/>. <see cref="Score"/> ranks how well a slot fits a parameter type (-1: not at all).
/// </summary>
internal sealed partial class ScriptConverter
{
    private readonly ScriptRuntime _runtime;

    public ScriptConverter(ScriptRuntime runtime) => _runtime = runtime;

    /// <summary>Pushes one value; a value that cannot be pushed throws before anything is pushed.</summary>
    public void Push(LuaState lua, object? value)
    {
        switch (value)
        {
            case null: lua.PushNil(); return;
            case string s: LuaText.Push(lua, s); return;
            case bool b: lua.PushBoolean(b); return;
            case int i: lua.PushInteger(i); return;
            case long l: lua.PushInteger(l); return;
            case float f: lua.PushNumber(f); return;
            case double d: lua.PushNumber(d); return;
            case byte[] bytes: lua.PushBuffer(bytes); return;
            case Enum e: lua.PushInteger(Convert.ToInt64(e)); return;
            case uint or short or ushort or byte or sbyte or char: lua.PushInteger(Convert.ToInt64(value)); return;
            case ulong ul: lua.PushInteger((long)ul); return;
            case decimal m: lua.PushNumber((double)m); return;
            case ScriptRef r:
                if (!r.BelongsTo(_runtime)) throw new ScriptBindingException("a script value of another environment cannot be passed here");
                r.Push(lua);
                return;
            default:
                _runtime.Handles.Push(lua.Handle, value);
                return;
        }
    }

    /// <summary>
    /// Pushes a value statically typed as a number, boolean or text without boxing it, and returns true;
    /// returns false, pushing nothing, for any other type. These pushes cannot fail.
    /// </summary>
    public static bool PushUnboxed<T>(LuaState lua, T value)
    {
        if (typeof(T) == typeof(long)) LuaNative.lua_pushinteger(lua.Handle, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(int)) LuaNative.lua_pushinteger(lua.Handle, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(lua.Handle, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(lua.Handle, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(lua.Handle, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(string))
        {
            if (value is string text) LuaText.Push(lua, text);
            else LuaNative.lua_pushnil(lua.Handle);
        }
        else return false;
        return true;
    }

    public int Score(LuaState lua, int index, Type target)
    {
        if (target.IsByRef) target = target.GetElementType()!;
        var type = lua.Type(index);
        // Another library's userdata means nothing to native code: refused rather than passed on as nil.
        if (target == typeof(object))
            return type == LuaType.None || (type == LuaType.UserData && !ObjectHandles.IsBinding(lua.Handle, index)) ? -1 : 1;
        if (Nullable.GetUnderlyingType(target) is { } inner)
            return type == LuaType.Nil ? 3 : Score(lua, index, inner);
        switch (type)
        {
            case LuaType.Nil:
                return target.IsValueType ? -1 : 2;
            case LuaType.Boolean:
                return target == typeof(bool) ? 3 : -1;
            case LuaType.Number:
                if (IsInteger(target)) return lua.IsInteger(index) ? 3 : 1;
                if (IsReal(target)) return lua.IsInteger(index) ? 2 : 3;
                if (target.IsEnum) return 2;
                return target == typeof(string) || target == typeof(char) ? 1 : -1;
            case LuaType.String:
                if (target == typeof(string)) return 3;
                if (target == typeof(byte[])) return 2;
                if (target == typeof(IntPtr)) return 1;
                return target.IsEnum || (target == typeof(char) && lua.RawLen(index) == 1) ? 1 : -1;
            case LuaType.Table:
                if (target == typeof(Type)) return _runtime.Classes.ClassOf(lua, index) != null ? 3 : -1;
                if (target == typeof(ScriptTable)) return 3;
                return SequenceElement(target) != null || MapTypes(target) != null ? 2 : -1;
            case LuaType.Function:
                if (target == typeof(ScriptFunction)) return 3;
                return DelegateFactory.IsConvertible(target) ? 3 : -1;
            case LuaType.UserData:
            {
                var o = _runtime.Handles.Get(lua.Handle, index);
                // A destroyed object's handle fits as the type it was handed out as, whether or not it is still held.
                var held = o?.GetType() ?? (_runtime.Handles.IsGone(lua.Handle, index) ? TypeIds.At(ObjectHandles.TypeIdAt(lua.Handle, index)) : null);
                if (held == null) return -1;
                if (held == target) return 3;
                return target.IsAssignableFrom(held) ? 2 : -1;
            }
            case LuaType.LightUserData:
                return target == typeof(IntPtr) ? 3 : -1;
            default:
                return -1;
        }
    }

    /// <summary>Converts a slot that <see cref="Score"/> accepted for the target type.</summary>
    public object? ToObject(LuaState lua, int index, Type target)
    {
        if (target.IsByRef) target = target.GetElementType()!;
        var type = lua.Type(index);
        if (type is LuaType.Nil or LuaType.None) return target.IsValueType && Nullable.GetUnderlyingType(target) == null ? Activator.CreateInstance(target) : null;
        if (Nullable.GetUnderlyingType(target) is { } inner) target = inner;
        if (target == typeof(object)) return Natural(lua, index);
        switch (type)
        {
            case LuaType.Boolean: return lua.ToBoolean(index);
            case LuaType.Number:
                if (target.IsEnum) return Enum.ToObject(target, lua.IsInteger(index) ? lua.ToInteger(index) : (long)lua.ToNumber(index));
                if (target == typeof(string)) return lua.ToString(index, false);
                return Number(lua, index, target);
            case LuaType.String:
                if (target == typeof(byte[])) return lua.ToBuffer(index, false);
                // Native memory arguments (a body to send) point at the string's own bytes, valid for the call.
                if (target == typeof(IntPtr)) return StringBytes(lua.Handle, index, out _);
                if (target.IsEnum) return Enum.Parse(target, lua.ToString(index, false));
                var text = lua.ToString(index, false);
                return target == typeof(char) ? text[0] : text;
            case LuaType.Table: return Table(lua, index, target);
            case LuaType.Function:
                return target == typeof(ScriptFunction) ? _runtime.NewFunction(lua, index) : _runtime.Delegates.For(lua, index, target);
            case LuaType.LightUserData: return lua.ToUserData(index);
            default: return _runtime.Handles.ArgumentAt(lua.Handle, index);
        }
    }

    /// <summary>A value in the form a script would expect native code to see it when no type is asked for.</summary>
    public object? Natural(LuaState lua, int index) => lua.Type(index) switch
    {
        LuaType.Nil or LuaType.None => null,
        LuaType.Boolean => lua.ToBoolean(index),
        LuaType.Number => lua.IsInteger(index) ? (object)lua.ToInteger(index) : lua.ToNumber(index),
        LuaType.String => lua.ToString(index, false),
        LuaType.Table => (object?)_runtime.Classes.ClassOf(lua, index) ?? _runtime.NewTable(lua, index),
        LuaType.Function => _runtime.NewFunction(lua, index),
        _ => _runtime.Handles.ArgumentAt(lua.Handle, index),
    };

    private object? Table(LuaState lua, int index, Type target)
    {
        if (target == typeof(Type)) return _runtime.Classes.ClassOf(lua, index);
        if (target == typeof(ScriptTable)) return _runtime.NewTable(lua, index);
        if (SequenceElement(target) is { } element) return Sequence(lua, index, target, element);
        if (MapTypes(target) is { } map) return Map(lua, index, map.Key, map.Value);
        throw new InvalidCastException($"a table cannot become {target.Name}");
    }

    private object Sequence(LuaState lua, int index, Type target, Type element)
    {
        index = lua.AbsIndex(index);
        int n = (int)lua.RawLen(index);
        if (target.IsArray)
        {
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++) array.SetValue(Element(lua, index, i + 1, element), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), n)!;
        for (int i = 1; i <= n; i++) list.Add(Element(lua, index, i, element));
        return list;
    }

    private object? Element(LuaState lua, int table, int i, Type element)
    {
        lua.RawGetInteger(table, i);
        try
        {
            if (Score(lua, -1, element) < 0) throw new InvalidCastException($"element {i} ({lua.TypeName(-1)}) cannot become {element.Name}");
            return ToObject(lua, -1, element);
        }
        finally { lua.Pop(1); }
    }

    private object Map(LuaState lua, int index, Type key, Type value)
    {
        index = lua.AbsIndex(index);
        var map = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(key, value))!;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (Score(lua, -2, key) < 0 || Score(lua, -1, value) < 0)
            {
                var what = $"{lua.TypeName(-2)} = {lua.TypeName(-1)}";
                lua.Pop(2);
                throw new InvalidCastException($"table entry {what} cannot become {key.Name} = {value.Name}");
            }
            // Read the key without lua_tolstring's in-place conversion, which would break lua_next.
            lua.PushCopy(-2);
            var k = ToObject(lua, -1, key)!;
            lua.Pop(1);
            map[k] = ToObject(lua, -1, value);
            lua.Pop(1);
        }
        return map;
    }

    private static object Number(LuaState lua, int index, Type target)
    {
        if (lua.IsInteger(index))
        {
            long n = lua.ToInteger(index);
            return target == typeof(long) ? n : Convert.ChangeType(target == typeof(ulong) ? (ulong)n : n, target);
        }
        double d = lua.ToNumber(index);
        if (target == typeof(double)) return d;
        if (target == typeof(float)) return (float)d;
        if (target == typeof(decimal)) return (decimal)d;
        return Convert.ChangeType(System.Math.Truncate(d), target);
    }

    private static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>The element type when a Lua sequence can stand for the target (arrays, lists and their interfaces).</summary>
    private static Type? SequenceElement(Type target)
    {
        if (target.IsArray) return target.GetArrayRank() == 1 ? target.GetElementType() : null;
        if (!target.IsGenericType) return null;
        var definition = target.GetGenericTypeDefinition();
        return definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(ICollection<>)
            || definition == typeof(IEnumerable<>) || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>)
            ? target.GetGenericArguments()[0] : null;
    }

    private static (Type Key, Type Value)? MapTypes(Type target)
    {
        if (!target.IsGenericType) return null;
        var definition = target.GetGenericTypeDefinition();
        if (definition != typeof(Dictionary<,>) && definition != typeof(IDictionary<,>) && definition != typeof(IReadOnlyDictionary<,>)) return null;
        var args = target.GetGenericArguments();
        return (args[0], args[1]);
    }

    [System.Runtime.InteropServices.LibraryImport("lua54", EntryPoint = "lua_tolstring")]
    [System.Runtime.InteropServices.UnmanagedCallConv(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static partial IntPtr StringBytes(IntPtr luaState, int index, out UIntPtr length);
}
