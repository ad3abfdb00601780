using GameShell.Engine.Core;
namespace GameShell.Scene;

/// <summary>
/// A free list of plain records of one type: records derive from it, <see cref="Get"/> reuses a recycled
/// one (oldest first) or makes a new one. Main thread only.
/// </summary>
public abstract class InstancePool<T> where T : InstancePool<T>, new()
{
    private static readonly RuntimeLocal<Queue<T>> _queueLocal = new(() => new());
    private static Queue<T> queue => _queueLocal.Value;

    public static T Get() => queue.Count > 0 ? queue.Dequeue() : new T();

    public static void Recycle(T? obj)
    {
        if (obj == null) return;
        obj.OnRecycle();
        queue.Enqueue(obj);
    }

    /// <summary>Clears the record before it waits for reuse.</summary>
    public virtual void OnRecycle()
    {
    }
}
