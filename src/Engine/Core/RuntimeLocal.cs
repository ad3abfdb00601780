using System.Runtime.CompilerServices;

namespace GameShell.Engine.Core;

/// <summary>
/// A value each engine run holds for itself, where a process-wide static would have been: reading or writing
/// <see cref="Value"/> reaches the run current on this thread (<see cref="EngineRuntime.Current"/>). Outside any
/// run (a tool, a test of a pure helper, the command line before the engine starts) the value lives in
/// <see cref="RuntimeSlots.Detached"/>, whose assigned values a run made afterwards starts from.
/// </summary>
public sealed class RuntimeLocal<T>
{
    private readonly int _slot;
    private readonly Func<T> _initial;

    public RuntimeLocal(Func<T> initial)
    {
        _initial = initial;
        _slot = RuntimeSlots.Reserve();
    }

    public RuntimeLocal(T initial) : this(() => initial) { }

    public T Value
    {
        get => Get(RuntimeSlots.Current);
        set => RuntimeSlots.Current.Set(_slot, value, assigned: true);
    }

    /// <summary>The value a given run holds (for code that works for a run from outside its frame).</summary>
    public T Get(EngineRuntime run) => Get(run.Slots);

    public void Set(EngineRuntime run, T value) => run.Slots.Set(_slot, value, assigned: true);

    // Only this local's setter writes its slot, so a reference read back is a T already: no cast through the
    // generic dictionary on the paths that read a service every call.
    private T Get(RuntimeSlots slots)
    {
        if (!slots.TryGet(_slot, out var value)) return slots.Set(_slot, _initial());
        return typeof(T).IsValueType ? (T)value! : Unsafe.As<object?, T>(ref value);
    }
}
