namespace GameShell.Script;

/// <summary>A script used the binding wrongly (no such member, no fitting overload, wrong self).</summary>
public sealed class ScriptBindingException(string message) : Exception(message);
