using System.Runtime.InteropServices;

namespace GameShell.Profiling;

/// <summary>The leading fields of Lua 5.4's <c>lua_Debug</c>, read in place in a record far larger than the struct.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DebugRecord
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
