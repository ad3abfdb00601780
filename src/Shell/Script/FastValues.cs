using System.Runtime.CompilerServices;
using static GameShell.Script.LuaNative;

namespace GameShell.Script;

/// <summary>
/// Typed reads and pushes of the values the compiled member paths handle: numbers, booleans, texts, enums,
/// inline value types, objects behind handles, and any of these where an object is asked for. Each is
/// specialised per type by the JIT, so none boxes but a value read as an object. A read returns false when the
/// slot does not hold the type; the caller then takes the general path, which converts the rest or explains the
/// refusal.
/// </summary>
internal static unsafe class FastValues
{
    /// <summary>Whether compiled paths can read a parameter of the type (anything else takes the general path).</summary>
    public static bool CanRead(Type type)
    {
        if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters) return false;
        if (type.IsPrimitive) return type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr);
        if (type == typeof(string) || type.IsEnum || TypeIds.IsInline(type)) return true;
        if (type == typeof(object)) return true;
        if (type.IsValueType || type.IsArray || type == typeof(Type) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(ScriptRef).IsAssignableFrom(type) || type.IsGenericType || type.IsInterface) return false;
        return true;
    }

    /// <summary>Whether compiled paths can push a result of the type; others are pushed boxed by the converter.</summary>
    public static bool CanPush(Type type) => !type.IsByRef && !type.IsPointer && !type.IsByRefLike;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryRead<T>(ScriptRuntime rt, IntPtr L, int index, out T value)
    {
        value = default!;
        if (typeof(T) == typeof(bool))
        {
            if (lua_type(L, index) != TypeBoolean) return false;
            bool b = lua_toboolean(L, index) != 0;
            value = Unsafe.As<bool, T>(ref b);
            return true;
        }
        if (typeof(T) == typeof(float) || typeof(T) == typeof(double))
        {
            if (lua_type(L, index) != TypeNumber) return false;
            double d = lua_tonumberx(L, index, null);
            if (typeof(T) == typeof(float)) { float f = (float)d; value = Unsafe.As<float, T>(ref f); }
            else value = Unsafe.As<double, T>(ref d);
            return true;
        }
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(byte)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(ushort) || typeof(T) == typeof(sbyte))
        {
            if (lua_type(L, index) != TypeNumber) return false;
            long n = Integer(L, index);
            if (typeof(T) == typeof(int)) { int v = checked((int)n); value = Unsafe.As<int, T>(ref v); }
            else if (typeof(T) == typeof(long)) value = Unsafe.As<long, T>(ref n);
            else if (typeof(T) == typeof(short)) { short v = checked((short)n); value = Unsafe.As<short, T>(ref v); }
            else if (typeof(T) == typeof(byte)) { byte v = checked((byte)n); value = Unsafe.As<byte, T>(ref v); }
            else if (typeof(T) == typeof(uint)) { uint v = checked((uint)n); value = Unsafe.As<uint, T>(ref v); }
            else if (typeof(T) == typeof(ulong)) { ulong v = unchecked((ulong)n); value = Unsafe.As<ulong, T>(ref v); }
            else if (typeof(T) == typeof(ushort)) { ushort v = checked((ushort)n); value = Unsafe.As<ushort, T>(ref v); }
            else { sbyte v = checked((sbyte)n); value = Unsafe.As<sbyte, T>(ref v); }
            return true;
        }
        if (typeof(T) == typeof(string))
        {
            int type = lua_type(L, index);
            if (type == TypeNil) return true;
            if (type != TypeString) return false;
            string s = rt.Strings.Read(L, index);
            value = Unsafe.As<string, T>(ref s);
            return true;
        }
        if (typeof(T).IsEnum)
        {
            if (lua_type(L, index) != TypeNumber) return false;
            value = EnumBits<T>.From(Integer(L, index));
            return true;
        }
        if (typeof(T) == typeof(object))
        {
            // As the general conversion reads a value nobody typed (nil, a boolean, an integer or a float, a text,
            // an object behind a handle); a table, a function or an inline value takes the general path.
            object? o;
            switch (lua_type(L, index))
            {
                case TypeNil: return true;
                case TypeBoolean: o = lua_toboolean(L, index) != 0; break;
                case TypeNumber:
                {
                    int isInteger;
                    long n = lua_tointegerx(L, index, &isInteger);
                    o = isInteger != 0 ? (object)n : lua_tonumberx(L, index, null);
                    break;
                }
                case TypeString: o = rt.Strings.Read(L, index); break;
                case TypeUserData:
                    o = rt.Handles.ReferenceAt(L, index);
                    if (o == null) return false;
                    break;
                default: return false;
            }
            value = Unsafe.As<object, T>(ref o);
            return true;
        }
        if (typeof(T).IsValueType)
        {
            var payload = ObjectHandles.InlineAt(L, index, Inline<T>.TypeId);
            if (payload == null) return false;
            value = Unsafe.ReadUnaligned<T>(payload);
            return true;
        }
        if (lua_type(L, index) == TypeNil) return true;
        if (rt.Handles.ReferenceAt(L, index) is not T t) return false;
        value = t;
        return true;
    }

    /// <summary>As <see cref="TryRead{T}"/> for the object a member is called on, which nil never is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryReadSelf<T>(ScriptRuntime rt, IntPtr L, int index, out T value)
    {
        // An object behind a handle: no slot that is not one of ours (nil among them) reaches an object.
        if (!typeof(T).IsValueType && typeof(T) != typeof(object) && typeof(T) != typeof(string))
        {
            if (rt.Handles.ReferenceAt(L, index) is T t) { value = t; return true; }
            value = default!;
            return false;
        }
        return TryRead(rt, L, index, out value) && value != null;
    }

    /// <summary>Writes an inline value back into its userdata after a method or setter changed the copy.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteBack<T>(IntPtr L, int index, T value)
    {
        if (!typeof(T).IsValueType) return;
        var payload = ObjectHandles.InlineAt(L, index, Inline<T>.TypeId);
        if (payload != null) Unsafe.WriteUnaligned(payload, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(ScriptRuntime rt, IntPtr L, T value)
    {
        if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushinteger(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value)));
        else if (typeof(T) == typeof(string))
        {
            if (value is string s) LuaText.Push(L, s);
            else lua_pushnil(L);
        }
        else if (typeof(T).IsEnum) lua_pushinteger(L, EnumBits<T>.To(value));
        else if (typeof(T).IsValueType && Inline<T>.TypeId != 0) rt.Handles.PushInline(L, Inline<T>.TypeId, value);
        else PushObject(rt, L, value);
    }

    private static void PushObject(ScriptRuntime rt, IntPtr L, object? value)
    {
        if (value == null) lua_pushnil(L);
        else if (value is ValueType or string or byte[] or ScriptRef) rt.Converter.Push(KeraLua.Lua.FromIntPtr(L), value);
        else rt.Handles.Push(L, value);
    }

    /// <summary>A Lua number as an integer, truncating a float the way the general conversion does.</summary>
    private static long Integer(IntPtr L, int index)
    {
        int isInteger;
        long n = lua_tointegerx(L, index, &isInteger);
        return isInteger != 0 ? n : checked((long)System.Math.Truncate(lua_tonumberx(L, index, null)));
    }

    /// <summary>The type id of an inline value type, 0 for any other type.</summary>
    private static class Inline<T>
    {
        public static readonly int TypeId = TypeIds.IsInline(typeof(T)) ? TypeIds.Of(typeof(T)) : 0;
    }

    private static class EnumBits<T>
    {
        private static readonly int Size = Unsafe.SizeOf<T>();
        private static readonly bool Signed = Type.GetTypeCode(typeof(T)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;

        public static T From(long n)
        {
            T value = default!;
            switch (Size)
            {
                case 1: { byte b = (byte)n; value = Unsafe.As<byte, T>(ref b); break; }
                case 2: { short s = (short)n; value = Unsafe.As<short, T>(ref s); break; }
                case 4: { int i = (int)n; value = Unsafe.As<int, T>(ref i); break; }
                default: value = Unsafe.As<long, T>(ref n); break;
            }
            return value;
        }

        public static long To(T value) => Size switch
        {
            1 => Signed ? Unsafe.As<T, sbyte>(ref value) : Unsafe.As<T, byte>(ref value),
            2 => Signed ? Unsafe.As<T, short>(ref value) : Unsafe.As<T, ushort>(ref value),
            4 => Signed ? Unsafe.As<T, int>(ref value) : Unsafe.As<T, uint>(ref value),
            _ => Unsafe.As<T, long>(ref value),
        };
    }
}
