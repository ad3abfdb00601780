namespace GameShell.Scene;

/// <summary>
/// One entry of an <see cref="ObjectPool{T}"/>: the item it made and whether that item is handed out.
/// Derived entries decide how an item is made, handed out, taken back and released.
/// </summary>
public class PoolObject<T> where T : class
{
    public bool isUsed;
    public T? item;
    /// <summary>The pool's root, where free items wait.</summary>
    public T? parent;

    /// <summary>Makes this entry's item from the pool's template.</summary>
    public virtual T? OnCreate(T? poolObject) => null;

    public virtual void OnUnspawn() => isUsed = false;

    public virtual void OnSpawn() => isUsed = true;

    public virtual void OnRelease() => isUsed = false;
}
