using System.Runtime.InteropServices;
using System.Text;
using static GameShell.Profiling.ProfilerNative;
using static GameShell.Script.LuaNative;
using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>
/// The frames of Lua functions by the address of their chunk's name and the line they start at, as a debug
/// record gives them: a look-up and a comparison of a few bytes (an address can be reused by another chunk
/// once the first is collected). Native functions are frames by the name their caller used. Main thread only.
/// </summary>
internal sealed unsafe class LuaFrames
{
    private sealed class Chunk(byte[] name, string module)
    {
        public byte[] Name { get; } = name;
        public string Module { get; } = module;
        /// <summary>The binding's own Lua helpers: left out of stacks, their time goes to the script line that called through them.</summary>
        public bool IsBinding { get; } = name.AsSpan().SequenceEqual("=binding"u8);
        public Dictionary<int, ProfileFrame> Functions { get; } = new();
    }

    private readonly Dictionary<IntPtr, Chunk> _chunks = new();
    private readonly Dictionary<string, ProfileFrame> _natives = new(StringComparer.Ordinal);
    private IntPtr _lastSource;
    private int _lastLine;
    private ProfileFrame? _last;

    /// <summary>
    /// The frame of the function at a stack level a record was filled for by lua_getstack; null for the binding's
    /// own helpers. The name its caller used is looked for only when the frame needs one: that means reading the
    /// calling code, the dearest part of a sample's walk.
    /// </summary>
    public ProfileFrame? AtLevel(IntPtr L, IntPtr record)
    {
        var r = (DebugRecordHead*)record;
        fixed (byte* what = "S\0"u8) lua_getinfo_source(L, what, record);
        r->Name = 0;
        if (!IsNative(r))
        {
            var chunk = ChunkOf(r->Source, r->SourceLength);
            if (chunk.IsBinding) return null;
            if (chunk.Functions.TryGetValue(r->LineDefined, out var known) && known.Function != null) return known;
        }
        GetInfo(L, "n\0"u8, record);
        return Of(r);
    }

    private static bool IsNative(DebugRecordHead* record) => record->What != 0 && *(byte*)record->What == (byte)'C';

    /// <summary>The frame of the function a record filled with "Sn" describes; null for the binding's own helpers.</summary>
    public ProfileFrame? Of(DebugRecordHead* record)
    {
        if (IsNative(record))
        {
            var name = record->Name == 0 ? "?" : Marshal.PtrToStringUTF8(record->Name)!;
            if (!_natives.TryGetValue(name, out var native)) _natives[name] = native = new ProfileFrame(FrameKind.Native, "", 0, "[C] " + name);
            return native;
        }
        var chunk = ChunkOf(record->Source, record->SourceLength);
        if (chunk.IsBinding) return null;
        if (!chunk.Functions.TryGetValue(record->LineDefined, out var frame))
        {
            string? function = record->Name == 0 ? null : Marshal.PtrToStringUTF8(record->Name);
            chunk.Functions[record->LineDefined] = frame = new ProfileFrame(FrameKind.Lua, chunk.Module, record->LineDefined, function);
        }
        else if (frame.Function == null && record->Name != 0) frame.Function = Marshal.PtrToStringUTF8(record->Name);
        return frame;
    }

    private Chunk ChunkOf(IntPtr source, nuint length)
    {
        var name = new ReadOnlySpan<byte>((void*)source, (int)length);
        if (_chunks.TryGetValue(source, out var chunk) && name.SequenceEqual(chunk.Name)) return chunk;
        var bytes = name.ToArray();
        chunk = new Chunk(bytes, ModuleOf(Encoding.UTF8.GetString(bytes)));
        _chunks[source] = chunk;
        return chunk;
    }

    /// <summary>"Core/Entrance" for the chunk "@Core/Entrance"; other chunk names as they are.</summary>
    public static string ModuleOf(string chunkName) =>
        chunkName.Length > 1 && chunkName[0] is '@' or '=' ? chunkName[1..] : chunkName;

    /// <summary>The frame of the function at a stack slot (the zone of a script call), without touching the slot.</summary>
    public ProfileFrame? OfFunction(IntPtr L, int index, IntPtr record)
    {
        lua_pushvalue(L, index);
        fixed (byte* what = ">S\0"u8) lua_getinfo_source(L, what, record);
        var r = (DebugRecordHead*)record;
        // Script calls come in runs of the same function (a panel's OnUpdate, a timer's callback).
        if (r->Source == _lastSource && r->LineDefined == _lastLine && _last != null) return _last;
        r->Name = 0;
        _last = Of(r);
        _lastSource = r->Source;
        _lastLine = r->LineDefined;
        return _last;
    }
}
