using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using GameShell.Script;
using static GameShell.Profiling.ProfilerNative;
using static GameShell.Script.LuaNative;

namespace GameShell.Profiling;

/// <summary>
/// Walks the Lua heap from its roots through the public API, breadth first, so each object is reached by a
/// shortest path: tables (keys, values and metatable, weak parts skipped), closures (upvalues), userdata
/// (metatable and user values) and threads (the locals of every level). The objects waiting to be looked at
/// are kept in a Lua table of the walk's own, which is itself left out. Each object's kind, owner, estimated
/// size and the edge it was reached by are kept in arrays indexed by the order of discovery.
/// </summary>
internal sealed unsafe class HeapWalker : IDisposable
{
    private enum Edge : byte { Root, Field, Key, Metatable, Upvalue, UserValue, Local }

    // A table holding functions of several modules (the globals, the registry) belongs to none of them.
    private const int Mixed = -2;

    private readonly IntPtr L;
    private readonly ScriptRuntime? _runtime;
    private readonly Dictionary<IntPtr, int> _ids = new();
    private readonly List<byte> _types = new();
    private readonly List<int> _sizes = new();
    private readonly List<int> _parents = new();
    private readonly List<Edge> _edges = new();
    private readonly List<string?> _labels = new();
    // Per object: the module its own functions come from (a function's own module), its metatable and a metatable's __index.
    private readonly List<int> _modules = new();
    private readonly List<int> _metatables = new();
    private readonly List<int> _indexes = new();
    private readonly List<string?> _natives = new();
    private readonly List<int> _queue = new();
    private readonly List<string> _moduleNames = new();
    private readonly Dictionary<string, int> _moduleIds = new(StringComparer.Ordinal);
    private readonly IntPtr _record = Marshal.AllocHGlobal(1024);
    private int _queueSlot;

    public HeapWalker(IntPtr state, ScriptRuntime? runtime)
    {
        L = state;
        _runtime = runtime;
    }

    public HeapSnapshot Walk(IReadOnlyList<HeapRoot> roots)
    {
        var clock = Stopwatch.StartNew();
        int top = lua_gettop(L);
        lua_checkstack(L, 40);
        // A full collection first: what the snapshot counts is what is alive.
        lua_gc(L, GcCollect, 0);
        long heap = lua_gc(L, GcCount, 0) * 1024L + lua_gc(L, GcCountBytes, 0);
        try
        {
            lua_createtable(L, 1024, 0);
            _queueSlot = lua_gettop(L);
            _ids[lua_topointer(L, _queueSlot)] = -1;
            foreach (var root in roots)
            {
                root.Push(L);
                Discover(lua_gettop(L), -1, Edge.Root, root.Label, 0);
                lua_settop(L, _queueSlot);
            }
            for (int head = 0; head < _queue.Count; head++)
            {
                lua_rawgeti(L, _queueSlot, head + 1);
                Look(_queue[head], lua_gettop(L));
                lua_settop(L, _queueSlot);
                // The slot in the queue is let go as soon as it is looked at.
                lua_pushnil(L);
                lua_rawseti(L, _queueSlot, head + 1);
            }
        }
        finally { lua_settop(L, top); }
        var kinds = Summarise(out var handles);
        return new HeapSnapshot(DateTime.UtcNow, heap, _types.Count, clock.Elapsed.TotalMilliseconds, kinds, handles);
    }

    // Records a newly reached object; `at` is an absolute slot, `key` the slot of the key it was reached under (for fields).
    private void Discover(int at, int parent, Edge edge, string? label, int key)
    {
        int type = lua_type(L, at);
        if (type is not (TypeString or TypeTable or TypeFunction or TypeUserData or TypeThread)) return;
        var pointer = lua_topointer(L, at);
        if (_ids.ContainsKey(pointer)) return;
        int id = _types.Count;
        _ids[pointer] = id;
        _types.Add((byte)type);
        _sizes.Add(type == TypeString ? 24 + (int)lua_rawlen(L, at) + 1 : 0);
        _parents.Add(parent);
        _edges.Add(edge);
        _labels.Add(edge == Edge.Field ? FieldLabel(key) : label);
        _modules.Add(type == TypeFunction ? FunctionModule(at) : -1);
        _metatables.Add(-1);
        _indexes.Add(-1);
        _natives.Add(null);
        if (type == TypeString) return;
        lua_pushvalue(L, at);
        lua_rawseti(L, _queueSlot, _queue.Count + 1);
        _queue.Add(id);
    }

    private void Look(int id, int at)
    {
        switch (_types[id])
        {
            case TypeTable: LookTable(id, at); break;
            case TypeFunction: LookFunction(id, at); break;
            case TypeUserData: LookUserdata(id, at); break;
            case TypeThread: LookThread(id, at); break;
        }
    }

    private void LookTable(int id, int at)
    {
        bool weakKeys = false, weakValues = false;
        if (lua_getmetatable(L, at) != 0)
        {
            int mt = lua_gettop(L);
            Discover(mt, id, Edge.Metatable, null, 0);
            _metatables[id] = _ids[lua_topointer(L, mt)];
            if (RawField(L, mt, "__mode"u8) == TypeString)
            {
                var mode = StringAt(L, -1);
                weakKeys = mode.IndexOf((byte)'k') >= 0;
                weakValues = mode.IndexOf((byte)'v') >= 0;
            }
            lua_settop(L, at);
        }
        long count = 0;
        lua_pushnil(L);
        while (lua_next(L, at) != 0)
        {
            int key = at + 1, value = at + 2;
            count++;
            if (!weakKeys) Discover(key, id, Edge.Key, null, 0);
            if (!weakValues) Discover(value, id, Edge.Field, null, key);
            int valueType = lua_type(L, value);
            if (valueType == TypeFunction && _modules[id] != Mixed && _ids.TryGetValue(lua_topointer(L, value), out int f) && f >= 0 && _modules[f] >= 0)
                _modules[id] = _modules[id] < 0 || _modules[id] == _modules[f] ? _modules[f] : Mixed;
            else if (valueType == TypeTable && lua_type(L, key) == TypeString && StringAt(L, key).SequenceEqual("__index"u8) && _ids.TryGetValue(lua_topointer(L, value), out int index))
                _indexes[id] = index;
            lua_settop(L, key);
        }
        long array = (long)lua_rawlen(L, at);
        _sizes[id] = (int)Math.Min(int.MaxValue, 56 + 16 * PowerOfTwo(array) + 24 * PowerOfTwo(Math.Max(0, count - array)));
    }

    private void LookFunction(int id, int at)
    {
        int n = 0;
        for (byte* name; (name = lua_getupvalue(L, at, n + 1)) != null; n++)
        {
            int value = lua_gettop(L);
            Discover(value, id, Edge.Upvalue, Marshal.PtrToStringUTF8((IntPtr)name), 0);
            lua_settop(L, at);
        }
        // A Lua closure points at shared upvalue cells; a C closure holds its values.
        _sizes[id] = _modules[id] >= 0 ? 32 + 48 * n : 32 + 16 * n;
    }

    private void LookUserdata(int id, int at)
    {
        _sizes[id] = 40 + (int)lua_rawlen(L, at);
        if (lua_getmetatable(L, at) != 0)
        {
            int mt = lua_gettop(L);
            Discover(mt, id, Edge.Metatable, null, 0);
            string? type = RawField(L, mt, "__name"u8) == TypeString ? Encoding.UTF8.GetString(StringAt(L, -1)) : null;
            var value = type == null ? null : _runtime?.ToObject(KeraLua.Lua.FromIntPtr(L), at);
            _natives[id] = type == null ? null : value != null ? value.GetType().Name : type + " (released)";
            lua_settop(L, at);
        }
        for (int n = 1; lua_getiuservalue(L, at, n) != TypeNone; n++)
        {
            Discover(lua_gettop(L), id, Edge.UserValue, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
            lua_settop(L, at);
        }
        lua_settop(L, at);
    }

    private void LookThread(int id, int at)
    {
        var thread = lua_tothread(L, at);
        _sizes[id] = 200;
        for (int level = 0; lua_getstack(thread, level, _record) != 0; level++)
        {
            for (int n = 1; ; n++)
            {
                var name = lua_getlocal(thread, _record, n);
                if (name == null) break;
                if (thread != L) lua_xmove(thread, L, 1);
                Discover(lua_gettop(L), id, Edge.Local, Marshal.PtrToStringUTF8((IntPtr)name), 0);
                lua_settop(L, at);
            }
            _sizes[id] += 64;
        }
    }

    private int FunctionModule(int at)
    {
        lua_pushvalue(L, at);
        GetInfo(L, ">S\0"u8, _record);
        var record = (DebugRecordHead*)_record;
        if (record->What != 0 && *(byte*)record->What == (byte)'C') return -1;
        var module = LuaFrames.ModuleOf(Marshal.PtrToStringUTF8(record->Source, (int)record->SourceLength));
        if (!_moduleIds.TryGetValue(module, out int index))
        {
            index = _moduleNames.Count;
            _moduleNames.Add(module);
            _moduleIds[module] = index;
        }
        return index;
    }

    private string FieldLabel(int key)
    {
        switch (lua_type(L, key))
        {
            case TypeString:
                var text = Encoding.UTF8.GetString(StringAt(L, key));
                return IsName(text) ? "." + text : $"[\"{text}\"]";
            case TypeNumber:
                return lua_isinteger(L, key) != 0
                    ? $"[{lua_tointegerx(L, key, null)}]"
                    : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{lua_tonumberx(L, key, null)}]");
            case TypeBoolean: return lua_toboolean(L, key) != 0 ? "[true]" : "[false]";
            default: return $"[{TypeName(lua_type(L, key))} key]";
        }
    }

    private static bool IsName(string text) =>
        text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static long PowerOfTwo(long n)
    {
        if (n <= 0) return 0;
        long p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    private static string TypeName(int type) => type switch
    {
        TypeString => "string", TypeTable => "table", TypeFunction => "function", TypeUserData => "userdata", TypeThread => "thread",
        TypeBoolean => "boolean", TypeNumber => "number", _ => "value",
    };

    /// <summary>Each object's kind and owner, in discovery order (a parent before its children); the kinds grouped with one shortest path each.</summary>
    private List<HeapKind> Summarise(out Dictionary<string, long> handles)
    {
        int count = _types.Count;
        var owners = new string[count];
        var groups = new Dictionary<(string Kind, string Owner), (long Count, long Bytes, int First)>();
        handles = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int id = 0; id < count; id++)
        {
            int cls = ClassModule(id);
            string kind = _types[id] switch
            {
                TypeTable => _metatables[id] >= 0 && ClassModule(_metatables[id]) is >= 0 and var m ? $"{_moduleNames[m]} object"
                    : _modules[id] >= 0 ? $"{_moduleNames[_modules[id]]} table" : "table",
                TypeFunction => _modules[id] >= 0 ? "function" : "native function",
                TypeUserData => _natives[id] is { } native ? "handle " + native : "userdata",
                var t => TypeName(t),
            };
            owners[id] = cls >= 0 ? _moduleNames[cls] : _parents[id] < 0 ? _labels[id]! : OwnerBelow(_parents[id], owners, id);
            if (_natives[id] is { } held) handles[held] = handles.GetValueOrDefault(held) + 1;
            var key = (kind, owners[id]);
            var g = groups.TryGetValue(key, out var found) ? found : (0, 0, id);
            groups[key] = (g.Count + 1, g.Bytes + _sizes[id], g.First);
        }
        return groups.Select(g => new HeapKind(g.Key.Kind, g.Key.Owner, g.Value.Count, g.Value.Bytes, PathOf(g.Value.First)))
            .OrderByDescending(k => k.Bytes).ToList();
    }

    // A table's class: its own functions' module, or its metatable's, or the __index table's of its metatable.
    private int ClassModule(int id)
    {
        if (_types[id] == TypeFunction) return _modules[id];
        if (_types[id] != TypeTable) return -1;
        int mt = _metatables[id];
        if (mt >= 0)
        {
            if (_modules[mt] >= 0) return _modules[mt];
            if (_indexes[mt] >= 0 && _modules[_indexes[mt]] >= 0) return _modules[_indexes[mt]];
        }
        return _modules[id];
    }

    // Objects right under a root are owned by their place there ("global Config", "panel BagPanel"); deeper ones inherit.
    private string OwnerBelow(int parent, string[] owners, int id)
    {
        if (_parents[parent] >= 0 || _edges[id] != Edge.Field) return owners[parent];
        var root = _labels[parent];
        return root == "_G" ? "global " + _labels[id]!.TrimStart('.') : owners[parent];
    }

    public string PathOf(int id)
    {
        var parts = new List<string>();
        for (; id >= 0; id = _parents[id])
            parts.Add(_edges[id] switch
            {
                Edge.Root or Edge.Field => _labels[id]!,
                Edge.Key => " (a key)",
                Edge.Metatable => " (metatable)",
                Edge.Upvalue => $" (upvalue {_labels[id]})",
                Edge.UserValue => $" (user value {_labels[id]})",
                _ => $" (local {_labels[id]})",
            });
        parts.Reverse();
        return string.Concat(parts);
    }

    public void Dispose() => Marshal.FreeHGlobal(_record);
}
