using System.Collections;

namespace GameShell.Resources;

/// <summary>
/// An asynchronous resource operation that the manager drives once per frame. A per-frame task can yield it
/// to wait: it keeps the task waiting exactly while the operation is not done.
/// </summary>
public abstract class ResourceAsyncOperation : IEnumerator
{
    public bool isDone => IsDone();

    public float progress => Progress();

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    /// <summary>Releases the operation and returns it to its pool.</summary>
    public virtual void Dispose() { }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone();

    void IEnumerator.Reset() { }
}
