using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;
using GameShell.Script;

namespace GameShell.Debug;

/// <summary>A native <c>lua_Debug</c> record for looking at frames of the stopped stack by level.</summary>
internal sealed unsafe class LuaFrameRecord : IDisposable
{
    // lua_Debug is far smaller than this.
    private readonly IntPtr _record = Marshal.AllocHGlobal(1024);

    public IntPtr Pointer => _record;

    private DebugRecordHead* Head => (DebugRecordHead*)_record;

    /// <summary>Points the record at a level; false when the stack is not that deep.</summary>
    public bool At(LuaState lua, int level) => lua.GetStack(level, _record) != 0;

    /// <summary>Fills the fields of <paramref name="what"/> ("S", "l", "n", "f" pushes the function).</summary>
    public void Fill(LuaState lua, string what) => lua.GetInfo(what, _record);

    public string? Name => Marshal.PtrToStringUTF8(Head->Name);
    public string What => Marshal.PtrToStringUTF8(Head->What) ?? "";
    public string Source => Head->Source == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(Head->Source, checked((int)Head->SourceLength));
    public int CurrentLine => Head->CurrentLine;
    public int LineDefined => Head->LineDefined;

    public void Dispose() => Marshal.FreeHGlobal(_record);
}
