namespace GameShell.Profiling;

/// <summary>What a frame of a profile stands for; the flame graph colours by it.</summary>
public enum FrameKind
{
    /// <summary>A step of the engine's frame.</summary>
    Step,
    /// <summary>A Lua function (also the zone of a script call made by native code).</summary>
    Lua,
    /// <summary>A native function a script called: a binding member or a Lua library function.</summary>
    Native,
    /// <summary>A zone a script marked with <c>Profiler.Begin</c>.</summary>
    Author,
}
