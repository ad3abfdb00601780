namespace GameShell.Script;

/// <summary>The main thread's place around a call native code makes into Lua, restored when it returns (<see cref="ScriptCallProbe.EnteringLua"/>).</summary>
public readonly record struct ScriptContextMark(long Context, MethodGroup? Member);
