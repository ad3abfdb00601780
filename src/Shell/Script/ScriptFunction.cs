namespace GameShell.Script;

/// <summary>A script function held by native code. Calls run on the main thread; a script error throws <see cref="ScriptException"/>.</summary>
public sealed class ScriptFunction : ScriptRef
{
    internal ScriptFunction(ScriptRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls the function and discards its results.</summary>
    public void Call(params object?[] args) => Runtime.Call(this, null, args, null);

    /// <summary>Calls the function and returns its first result as <typeparamref name="T"/> (default when nil).</summary>
    public T? Invoke<T>(params object?[] args) => (T?)Runtime.Call(this, null, args, typeof(T));

    /// <summary>Calls the function and returns its first result as the script value's natural native form.</summary>
    public object? Invoke(params object?[] args) => Runtime.Call(this, null, args, typeof(object));

    /// <summary>The adapter behind delegates made from this function: no result type means no result.</summary>
    internal object? InvokeAs(object?[] args, Type? result) => Runtime.CallFromDelegate(this, args, result);
}
