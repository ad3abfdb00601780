namespace GameShell.Debug;

/// <summary>What the hook knows of one chunk: its source name, its module path and that module's breakpoints.</summary>
internal sealed class ChunkInfo
{
    public ChunkInfo(byte[] sourceName, string? modulePath)
    {
        SourceName = sourceName;
        ModulePath = modulePath;
    }

    public byte[] SourceName { get; }

    /// <summary>A chunk of a script file ("@name"); steps and pauses land only in these, never in the binding's own helpers.</summary>
    public bool IsScript => SourceName.Length > 0 && SourceName[0] == (byte)'@';
    public string? ModulePath { get; }
    public int BreakpointVersion { get; set; } = -1;
    public LineBreakpoint[]? Breakpoints { get; set; }

    /// <summary>True when a function spanning these lines (0 for a main chunk, which spans all) holds a breakpoint.</summary>
    public bool HasBreakpointIn(int firstLine, int lastLine)
    {
        if (Breakpoints == null) return false;
        if (firstLine == 0) return true;
        foreach (var b in Breakpoints)
            if (b.Line >= firstLine && b.Line <= lastLine) return true;
        return false;
    }
}
