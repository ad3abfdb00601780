using System.Reflection;
using System.Runtime.CompilerServices;

namespace GameShell.Script;

/// <summary>
/// A small number for every native type the binding has handed to a script, the same in every environment,
/// so userdata and metatables name their type by index. Also tells which value types live inside their
/// userdata (blittable structs: vectors, colours, rectangles) instead of behind an object handle.
/// </summary>
internal static class TypeIds
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, int> Ids = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Inline = new();
    private static Type[] _types = new Type[256];
    private static ValueBoxer?[] _boxers = new ValueBoxer?[256];
    private static int _count = 1;

    public static int Of(Type type)
    {
        lock (Gate)
        {
            if (Ids.TryGetValue(type, out int id)) return id;
            id = _count++;
            if (id == _types.Length)
            {
                Array.Resize(ref _types, id * 2);
                Array.Resize(ref _boxers, id * 2);
            }
            _boxers[id] = IsInline(type) ? (ValueBoxer)Activator.CreateInstance(typeof(ValueBoxer<>).MakeGenericType(type))! : null;
            _types[id] = type;
            Ids[type] = id;
            return id;
        }
    }

    public static Type At(int id) => Volatile.Read(ref _types)[id];

    /// <summary>The boxer of an inline value type, or null for types behind object handles.</summary>
    public static ValueBoxer? BoxerOf(int id) => Volatile.Read(ref _boxers)[id];

    /// <summary>Structs without references, other than numbers and enums (which cross as Lua numbers).</summary>
    public static bool IsInline(Type type) => type.IsValueType && Inline.GetOrAdd(type, static t => Decide(t));

    private static bool Decide(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal) && !type.ContainsGenericParameters
        && Nullable.GetUnderlyingType(type) == null && !type.IsByRefLike && !ContainsReferences(type);

    private static bool ContainsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences), BindingFlags.Public | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, null)!;
}
