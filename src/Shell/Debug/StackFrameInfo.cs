namespace GameShell.Debug;

/// <summary>One frame of the stopped stack: its DAP id, its level in the Lua stack, and what it runs.</summary>
internal sealed record StackFrameInfo(int Id, int Level, string Name, string Source, int Line, bool IsNative);
