using System.Text;
using static GameShell.Script.LuaNative;

namespace GameShell.Script;

/// <summary>
/// Lua strings read as .NET strings. Scripts pass the same short texts again and again (names, keys, paths),
/// so recent ones are kept by their Lua address and checked byte for byte before reuse: a repeated text costs
/// no allocation, and a reused address never yields a stale text.
/// </summary>
internal sealed unsafe class LuaStrings
{
    private const int Slots = 512;
    private const int LongestKept = 64;
    private readonly (IntPtr Address, byte[] Bytes, string Text)[] _recent = new (IntPtr, byte[], string)[Slots];

    /// <summary>The string at a slot that holds a Lua string.</summary>
    public string Read(IntPtr L, int index)
    {
        nuint length;
        byte* bytes = lua_tolstring(L, index, &length);
        var span = new ReadOnlySpan<byte>(bytes, (int)length);
        if (span.Length > LongestKept) return Encoding.UTF8.GetString(span);
        ref var slot = ref _recent[(int)(((nuint)bytes >> 4) % Slots)];
        if (slot.Address == (IntPtr)bytes && slot.Bytes.AsSpan().SequenceEqual(span)) return slot.Text;
        var text = Encoding.UTF8.GetString(span);
        slot = ((IntPtr)bytes, span.ToArray(), text);
        return text;
    }
}
