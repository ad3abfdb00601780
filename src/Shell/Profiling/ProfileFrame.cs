namespace GameShell.Profiling;

/// <summary>One frame of a profile: a Lua function as "module:line function", a native member, a frame step or an author's zone.</summary>
public sealed class ProfileFrame
{
    public ProfileFrame(FrameKind kind, string module, int line, string? function)
    {
        Kind = kind;
        Module = module;
        Line = line;
        Function = function;
    }

    public FrameKind Kind { get; }
    /// <summary>The Lua module (chunk name) of a Lua function; empty for the others.</summary>
    public string Module { get; }
    /// <summary>The line a Lua function is defined at; 0 for the others.</summary>
    public int Line { get; }
    /// <summary>The function's name; a Lua function's is filled from its source when no caller named it.</summary>
    public string? Function { get; internal set; }

    /// <summary>Its index among the zone frames of the running profile, -1 until it ends a zone there (main thread).</summary>
    internal int ZoneIndex { get; set; } = -1;

    public string Label => Kind == FrameKind.Lua ? $"{Module}:{Line} {Function ?? "function"}" : Function ?? "";

    public override string ToString() => Label;
}
