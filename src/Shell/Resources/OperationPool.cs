namespace GameShell.Resources;

/// <summary>
/// Free instances of one pooled operation class, first in first out. New instances are numbered from 1;
/// an instance keeps its number through every reuse.
/// </summary>
internal sealed class OperationPool<T> where T : class
{
    private readonly Queue<T> _pool = new();
    private readonly Func<int, T> _create;
    private int _sequence;

    public OperationPool(Func<int, T> create) => _create = create;

    public int FreeCount => _pool.Count;

    public T Get() => _pool.TryDequeue(out var item) ? item : _create(++_sequence);

    public void Recycle(T item) => _pool.Enqueue(item);
}
