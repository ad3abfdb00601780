namespace GameShell.Engine.Core;

/// <summary>The values of one engine run's <see cref="RuntimeLocal{T}"/>s, by slot.</summary>
public sealed class RuntimeSlots
{
    // A slot never set holds null; a slot set to null holds this.
    private static readonly object NullValue = new();
    private static int _reserved;
    private readonly object _lock = new();
    private object?[] _values = new object?[64];
    // The slots given a value by a setter (not made on first read): only those carry into a run made afterwards.
    private readonly HashSet<int> _assigned = new();

    /// <summary>What code outside any run sees; a run made afterwards starts from a copy. Tests run one at a time.</summary>
    public static RuntimeSlots Detached { get; } = new();

    internal static RuntimeSlots Current => EngineRuntime.CurrentOrNull?.Slots ?? Detached;

    internal static int Reserve() => Interlocked.Increment(ref _reserved) - 1;

    internal bool TryGet(int slot, out object? value)
    {
        var values = _values;
        value = slot < values.Length ? values[slot] : null;
        if (value == null) return false;
        if (ReferenceEquals(value, NullValue)) value = null;
        return true;
    }

    internal T Set<T>(int slot, T value, bool assigned = false)
    {
        // A worker thread may read a run's values while the run writes one; growing swaps the one array whole.
        lock (_lock)
        {
            if (slot >= _values.Length)
            {
                var grown = new object?[System.Math.Max(slot + 1, _values.Length * 2)];
                Array.Copy(_values, grown, _values.Length);
                _values = grown;
            }
            _values[slot] = (object?)value ?? NullValue;
            if (assigned) _assigned.Add(slot);
        }
        return value;
    }

    internal RuntimeSlots Copy()
    {
        var copy = new RuntimeSlots();
        lock (_lock)
        {
            var values = new object?[_values.Length];
            foreach (int slot in _assigned) values[slot] = _values[slot];
            copy._values = values;
        }
        return copy;
    }

    /// <summary>Forgets every value set outside a run.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            Array.Clear(_values);
            _assigned.Clear();
        }
    }
}
