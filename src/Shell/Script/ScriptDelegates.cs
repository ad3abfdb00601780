using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The delegates made from script functions in one environment: a function converted to a delegate type
/// yields the same delegate instance for as long as that delegate is alive, so native code can compare,
/// key, combine and remove script callbacks like any other delegate. The delegate holds its function through
/// a registry reference (keeping it alive, so its address names it alone); the cache holds the delegate weakly
/// and never keeps a function alive on its own.
/// </summary>
internal sealed class ScriptDelegates
{
    private readonly ScriptRuntime _runtime;
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _made = new();
    private int _sweepAt = 64;

    public ScriptDelegates(ScriptRuntime runtime) => _runtime = runtime;

    /// <summary>The delegate of the given type for the function at the slot.</summary>
    public Delegate For(LuaState lua, int index, Type type)
    {
        var key = (lua.ToPointer(index), type);
        if (_made.TryGetValue(key, out var weak) && weak.TryGetTarget(out var known)) return known;
        var made = DelegateFactory.Create(type, _runtime.NewFunction(lua, index));
        if (weak != null) weak.SetTarget(made);
        else
        {
            _made[key] = new WeakReference<Delegate>(made);
            if (_made.Count >= _sweepAt) Sweep();
        }
        return made;
    }

    /// <summary>The delegate of the given type for a held function.</summary>
    public Delegate For(ScriptFunction function, Type type)
    {
        var lua = _runtime.State;
        function.Push(lua);
        try { return For(lua, -1, type); }
        finally { lua.Pop(1); }
    }

    // Entries of collected delegates are dropped once the table has doubled, so sweeping costs O(1) per entry.
    private void Sweep()
    {
        foreach (var (key, weak) in _made)
            if (!weak.TryGetTarget(out _)) _made.Remove(key);
        _sweepAt = System.Math.Max(64, _made.Count * 2);
    }
}
