namespace GameShell.Script;

/// <summary>
/// What the call bridge has looked up in one environment: values and tables by key, functions by
/// (module, name) compared as their concatenation. Owned by that environment, so a reference taken from one
/// environment is never offered to another.
/// </summary>
internal sealed class CallCache
{
    public readonly Dictionary<string, object?> PROPERTY_CACHE = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ScriptTable> TABLE_CACHE = new(StringComparer.Ordinal);
    public readonly Dictionary<CallKey, Function> FUNC_CACHE = new();

    // The (module, name) strings of the last call and its function: a native call site passes the same two strings
    // every time, so a caller calling one function over and over finds it without hashing either.
    public string? LastModule, LastName;
    public Function? LastFunction;

    /// <summary>A cached function with the module path and table it was read from.</summary>
    public sealed record Function(ScriptFunction Callee, string Module, ScriptTable Table);
}
