using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// Pushes .NET strings as UTF-8 Lua strings. Short texts are encoded on the stack, which avoids the array
/// that KeraLua's PushString makes for every push.
/// </summary>
internal static partial class LuaText
{
    private const int StackLimit = 256;

    public static void Push(LuaState lua, string text) => Push(lua.Handle, text);

    public static unsafe void Push(IntPtr lua, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = max <= StackLimit ? stackalloc byte[max] : new byte[max];
        int count = Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes)
            lua_pushlstring(lua, p, (UIntPtr)count);
    }

    [LibraryImport("lua54")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe partial IntPtr lua_pushlstring(IntPtr luaState, byte* s, UIntPtr len);
}
