namespace GameShell.Script;

/// <summary>
/// What native code and scripts are doing, for a profiler: the observer of calls into scripts, and while members
/// are watched, the binding method a script is calling right now (read by a sampling thread). With no observer
/// and members unwatched a call costs one static read.
/// </summary>
public static class ScriptCallProbe
{
    /// <summary>Told of calls into scripts while set.</summary>
    public static IScriptCallObserver? Observer;

    /// <summary>True while <see cref="Member"/> is kept.</summary>
    public static volatile bool MembersWatched;

    /// <summary>The binding method being called from a script at this moment, or null (written on the main thread).</summary>
    public static volatile MethodGroup? Member;

    /// <summary>Told of a Lua state about to be closed, before it is: a sampler lets go of it.</summary>
    public static Action<IntPtr>? StateClosing;
}
