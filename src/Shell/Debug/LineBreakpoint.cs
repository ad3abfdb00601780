namespace GameShell.Debug;

/// <summary>A breakpoint on one line of one module, with its optional condition and hit condition.</summary>
public sealed class LineBreakpoint
{
    public LineBreakpoint(int id, int line, string? condition, HitCondition? hitCondition)
    {
        Id = id;
        Line = line;
        Condition = string.IsNullOrWhiteSpace(condition) ? null : condition;
        HitCondition = hitCondition;
    }

    public int Id { get; }
    public int Line { get; }
    /// <summary>A Lua expression evaluated in the stopping frame; the breakpoint counts only when it is true.</summary>
    public string? Condition { get; }
    public HitCondition? HitCondition { get; }
    /// <summary>How often the line was reached with the condition true.</summary>
    public long Hits { get; set; }
}
