namespace GameShell.Script;

/// <summary>A script table held by native code: fields by key, the sequence part by position, methods by name.</summary>
public sealed class ScriptTable : ScriptRef
{
    internal ScriptTable(ScriptRuntime runtime, int reference) : base(runtime, reference) { }

    public object? this[string key]
    {
        get => Runtime.GetField(this, key, typeof(object));
        set => Runtime.SetField(this, key, value);
    }

    /// <summary>The field converted to <typeparamref name="T"/>; default when nil.</summary>
    public T? Get<T>(string key) => (T?)Runtime.GetField(this, key, typeof(T));

    public void Set(string key, object? value) => Runtime.SetField(this, key, value);

    /// <summary>The function stored under the key, or null.</summary>
    public ScriptFunction? GetFunction(string key) => Runtime.GetField(this, key, typeof(ScriptFunction)) as ScriptFunction;

    /// <summary>Calls the method stored under the key with this table first; returns its first result, or null when there is no such function.</summary>
    public object? CallMethod(string key, params object?[] args) => Runtime.CallMethod(this, key, args);

    /// <summary>The length of the sequence part (the # operator without metamethods).</summary>
    public int Length => Runtime.RawLength(this);

    /// <summary>Element i of the sequence (1-based), converted to <typeparamref name="T"/>.</summary>
    public T? GetAt<T>(int index) => (T?)Runtime.GetAt(this, index, typeof(T));
}
