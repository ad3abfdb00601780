using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static GameShell.Script.LuaNative;

namespace GameShell.Script;

/// <summary>
/// Native objects as Lua userdata. A userdata starts with a header naming the binding, the type and, for an
/// object behind a handle, its slot in the object table; an inline value type keeps its bytes right after the
/// header. One object is one userdata while the script holds it (a weak table maps slots to userdata), and
/// the userdata's <c>__gc</c> frees the slot, so an object lives exactly as long as native code or a script
/// still holds it. A destroyed scene object is let go at once (<see cref="Forget"/>): the scripts' userdata
/// weighs a few bytes to Lua's collector, which may keep it for long after the script dropped it, while the
/// object behind it can hold a whole subtree, meshes and callbacks. Its handle keeps only a weak reference, so
/// that passed to a native method it still arrives as that destroyed object while anything native holds it.
/// </summary>
internal sealed unsafe class ObjectHandles
{
    // Not a valid address on any 64-bit machine: foreign userdata (files, other modules) never carries it.
    public const ulong Magic = 0x8000_4753_4855_4C4CUL;
    public const int PayloadOffset = 16;
    private const int Inline = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public ulong Magic;
        public int TypeId;
        public int Slot;
    }

    private readonly TypeMetatables _metatables;
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[1024];
    // Slots of destroyed objects whose userdata lives on, to what those objects were.
    private readonly Dictionary<int, WeakReference<object>> _destroyed = new();
    private int _used = 1;
    private readonly int _userdataRef;

    public ObjectHandles(KeraLua.Lua lua, TypeMetatables metatables)
    {
        _metatables = metatables;
        lua.NewTable();
        lua.NewTable();
        lua.PushString("v");
        lua.SetField(-2, "__mode");
        lua.SetMetaTable(-2);
        _userdataRef = lua.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>Objects with a live userdata, for tests of the lifetime rules.</summary>
    public int Count => _slots.Count;

    /// <summary>Pushes a native object (or a boxed value) as its userdata, reusing the live one.</summary>
    public void Push(IntPtr L, object value)
    {
        var type = value.GetType();
        if (type.IsValueType && TypeIds.IsInline(type))
        {
            int typeId = TypeIds.Of(type);
            var boxer = TypeIds.BoxerOf(typeId)!;
            boxer.Write(NewUserdata(L, typeId, Inline, boxer.Size), value);
            return;
        }
        if (_slots.TryGetValue(value, out int slot))
        {
            lua_rawgeti(L, RegistryIndex, _userdataRef);
            if (lua_rawgeti(L, -1, slot) == TypeUserData)
            {
                lua_copy(L, -1, -2);
                lua_settop(L, -2);
                return;
            }
            // The userdata is being finalized: the object gets a new one and a new slot.
            lua_settop(L, -3);
        }
        slot = Allocate(value);
        NewUserdata(L, TypeIds.Of(type), slot, 0);
        lua_rawgeti(L, RegistryIndex, _userdataRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, slot);
        lua_settop(L, -2);
    }

    /// <summary>Pushes an inline value type without boxing it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushInline<T>(IntPtr L, int typeId, T value) =>
        Unsafe.WriteUnaligned(NewUserdata(L, typeId, Inline, Unsafe.SizeOf<T>()), value);

    private byte* NewUserdata(IntPtr L, int typeId, int slot, int payload)
    {
        var header = (Header*)lua_newuserdatauv(L, (nuint)(PayloadOffset + payload), 0);
        header->Magic = Magic;
        header->TypeId = typeId;
        header->Slot = slot;
        _metatables.Push(L, typeId);
        lua_setmetatable(L, -2);
        return (byte*)header + PayloadOffset;
    }

    private int Allocate(object value)
    {
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_used == _objects.Length) Array.Resize(ref _objects, _used * 2);
            slot = _used++;
        }
        _objects[slot] = value;
        _slots[value] = slot;
        return slot;
    }

    /// <summary>The native object at a slot (an inline value boxed), or null for anything else.</summary>
    public object? Get(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        if (header == null) return null;
        if (header->Slot != Inline) return _objects[header->Slot];
        return TypeIds.BoxerOf(header->TypeId)!.Box((byte*)header + PayloadOffset);
    }

    /// <summary>True for a handle whose object is gone: destroyed in the engine, or released with its userdata.</summary>
    public bool IsGone(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        return header != null && header->Slot != Inline && _objects[header->Slot] == null;
    }

    /// <summary>
    /// The object a handle stands for as an argument: the live one, or the destroyed object behind a gone handle,
    /// which is null once nothing native holds it any more (nothing can then tell it from no object).
    /// </summary>
    public object? ArgumentAt(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        if (header == null) return null;
        if (header->Slot == Inline) return TypeIds.BoxerOf(header->TypeId)!.Box((byte*)header + PayloadOffset);
        if (_objects[header->Slot] is { } live) return live;
        return _destroyed.TryGetValue(header->Slot, out var weak) && weak.TryGetTarget(out var gone) ? gone : null;
    }

    /// <summary>Copies a changed boxed value back into the inline userdata at the slot it was read from.</summary>
    public void WriteBack(IntPtr L, int index, object boxed)
    {
        var header = HeaderAt(L, index);
        if (header != null && header->Slot == Inline) TypeIds.BoxerOf(header->TypeId)!.Write((byte*)header + PayloadOffset, boxed);
    }

    /// <summary>The object behind a handle at the slot, or null (an inline value, anything not ours).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ReferenceAt(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        return header != null && header->Slot != Inline ? _objects[header->Slot] : null;
    }

    /// <summary>The bytes of an inline value of the type at the slot, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* InlineAt(IntPtr L, int index, int typeId)
    {
        var header = HeaderAt(L, index);
        return header != null && header->Slot == Inline && header->TypeId == typeId ? (byte*)header + PayloadOffset : null;
    }

    /// <summary>The type id of a binding userdata at the slot, or 0.</summary>
    public static int TypeIdAt(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        return header == null ? 0 : header->TypeId;
    }

    /// <summary>Whether the slot holds a userdata of this binding (a handle, released or not, or an inline value).</summary>
    public static bool IsBinding(IntPtr L, int index) => HeaderAt(L, index) != null;

    // Only userdata have a block, and another library's may be smaller than a header: its size is checked before any
    // byte is read (a light userdata's size reads as 0).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Header* HeaderAt(IntPtr L, int index)
    {
        var header = (Header*)lua_touserdata(L, index);
        if (header == null || lua_rawlen(L, index) < PayloadOffset) return null;
        return header->Magic == Magic ? header : null;
    }

    /// <summary>
    /// Lets a destroyed object go: its userdata stays valid but reaches nothing any more (using it raises a clear
    /// error, <see cref="IsGone"/>); its slot is freed by its <c>__gc</c> as usual.
    /// </summary>
    public void Forget(object value)
    {
        if (!_slots.Remove(value, out int slot)) return;
        _objects[slot] = null;
        _destroyed[slot] = new WeakReference<object>(value);
    }

    /// <summary>The <c>__gc</c> of a handle: frees its slot; a newer userdata of the same object keeps its own.</summary>
    public void Release(IntPtr L, int index)
    {
        var header = HeaderAt(L, index);
        if (header == null || header->Slot <= 0) return;
        int slot = header->Slot;
        header->Slot = 0;
        var value = _objects[slot];
        _objects[slot] = null;
        if (value == null) _destroyed.Remove(slot);
        _free.Push(slot);
        if (value != null && _slots.TryGetValue(value, out int current) && current == slot) _slots.Remove(value);
    }
}
