namespace GameShell.Debug;

/// <summary>The breakpoints of every module, by module path; the version changes with every change, so caches know when to look again.</summary>
public sealed class BreakpointTable
{
    private readonly Dictionary<string, LineBreakpoint[]> _byModule = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public bool IsEmpty => _byModule.Count == 0;

    /// <summary>Replaces the breakpoints of a module (a client always sends all of a file's breakpoints at once).</summary>
    public void Set(string modulePath, LineBreakpoint[] breakpoints)
    {
        if (breakpoints.Length == 0) _byModule.Remove(modulePath);
        else _byModule[modulePath] = breakpoints;
        Version++;
    }

    public LineBreakpoint[]? For(string modulePath) => _byModule.GetValueOrDefault(modulePath);

    public void Clear()
    {
        _byModule.Clear();
        Version++;
    }
}
