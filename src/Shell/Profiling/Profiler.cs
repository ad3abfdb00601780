namespace GameShell.Profiling;

/// <summary>
/// The profiler as scripts see it. <c>Start()</c> samples the Lua stack at the <c>profile_hz</c> setting (1000 a
/// second by default) and records every frame step and script call as a zone; <c>Stop(file)</c> writes the trace
/// events (FILE), a speedscope file (FILE.speedscope.json) and a flame graph (FILE.svg); <c>Begin(name)</c> and
/// <c>End()</c> mark a zone of the script's own; <c>Snapshot(file)</c> writes a heap snapshot. Relative paths are under the persistent directory.
/// </summary>
public static class Profiler
{
    public static bool IsRunning => ProfileControl.IsRunning;

    /// <summary>Starts a profile; false when one is already running.</summary>
    public static bool Start() => ProfileControl.Start();

    /// <summary>Stops the profile and writes its files; false when none was running or writing failed.</summary>
    public static bool Stop(string file) => ProfileControl.Stop(file) != null;

    /// <summary>Writes a heap snapshot (Lua objects by kind and owner, native objects held through handles); false when it failed.</summary>
    public static bool Snapshot(string file) => ProfileControl.Snapshot(file) != null;

    /// <summary>Opens a zone of the script's own inside the running profile; nothing when none runs.</summary>
    public static void Begin(string name) => ProfileControl.Session?.Begin(name);

    /// <summary>Closes the zone <see cref="Begin"/> opened last; a stray End does nothing.</summary>
    public static void End() => ProfileControl.Session?.End();
}
