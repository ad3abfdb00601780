using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using GameShell.Script;
using static GameShell.Script.LuaNative;

namespace GameShell.Profiling;

/// <summary>
/// The Lua C API functions the sampler and the heap walk use beside the binding's own (<see cref="LuaNative"/>),
/// declared directly: the walk makes millions of these calls. Functions that neither allocate nor run Lua code skip
/// the GC transition.
/// </summary>
internal static unsafe partial class ProfilerNative
{
    private const string Library = "lua54";
    public const int MaskCount = 1 << 3;
    public const int GcCollect = 2, GcCount = 3, GcCountBytes = 4;

    /// <summary>The one Lua call that is safe from another thread: the sampling timer arms the count hook with it.</summary>
    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_sethook(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> hook, int mask, int count);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_gethook(IntPtr L);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_getstack(IntPtr L, int level, IntPtr ar);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_getinfo(IntPtr L, byte* what, IntPtr ar);

    /// <summary>lua_getinfo for "S" or "&gt;S" alone, which only reads the function's prototype: no allocation, no Lua code.</summary>
    [LibraryImport(Library, EntryPoint = "lua_getinfo"), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_getinfo_source(IntPtr L, byte* what, IntPtr ar);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_topointer(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_next(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_getmetatable(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial int lua_getiuservalue(IntPtr L, int index, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial byte* lua_getupvalue(IntPtr L, int function, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_checkstack(IntPtr L, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)]), SuppressGCTransition]
    public static partial IntPtr lua_tothread(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_gc(IntPtr L, int what, int data);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial byte* lua_getlocal(IntPtr L, IntPtr ar, int n);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_createtable(IntPtr L, int arraySize, int hashSize);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial int lua_rawget(IntPtr L, int index);

    [LibraryImport(Library), UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    /// <summary>rawget(table, key) for a constant key such as "__mode"u8; pushes the value and returns its type.</summary>
    public static int RawField(IntPtr L, int table, ReadOnlySpan<byte> key)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
        return lua_rawget(L, table < 0 && table > RegistryIndex ? table - 1 : table);
    }

    /// <summary>The string at a slot that holds one, without an allocation of its own.</summary>
    public static ReadOnlySpan<byte> StringAt(IntPtr L, int index)
    {
        nuint length;
        var text = lua_tolstring(L, index, &length);
        return text == null ? default : new ReadOnlySpan<byte>(text, (int)length);
    }

    /// <summary>lua_getinfo with a constant option string such as "Sn"u8 (terminated here).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int GetInfo(IntPtr L, ReadOnlySpan<byte> whatTerminated, IntPtr ar)
    {
        fixed (byte* what = whatTerminated) return lua_getinfo(L, what, ar);
    }
}
