namespace GameShell.Script;

/// <summary>An error raised inside a script call: the Lua message followed by the Lua traceback.</summary>
public sealed class ScriptException(string message) : Exception(message);
