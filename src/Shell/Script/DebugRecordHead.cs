using System.Runtime.InteropServices;

namespace GameShell.Script;

/// <summary>
/// The leading fields of the Lua 5.4 <c>lua_Debug</c> record, read in place in a record far larger than the struct:
/// the debugger's call hook runs on every call, the profiler reads it per sampled frame, and neither copies it whole.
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
