using System.Runtime.InteropServices;

namespace GameShell.Debug;

/// <summary>
/// The leading fields of the Lua 5.4 <c>lua_Debug</c> record a hook receives, read in place: the call hook
/// runs on every call and must not copy the whole record.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DebugRecordHead
{
    public int Event;
    public IntPtr Name;
    public IntPtr NameWhat;
    public IntPtr What;
    public IntPtr Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
}
