using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>What the hook asks of the session that owns it: conditions evaluated in a frame, and stops.</summary>
internal interface IStopHost
{
    /// <summary>True when the breakpoint's condition holds in the running function (level 0).</summary>
    bool ConditionHolds(LuaState lua, LineBreakpoint breakpoint);

    /// <summary>Holds the game stopped, frames from <paramref name="level"/> on, until the client resumes it.</summary>
    ResumeMode Stop(LuaState lua, int level, string reason, string? text, LineBreakpoint? breakpoint);
}
