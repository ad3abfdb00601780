namespace GameShell.Scene;

/// <summary>
/// A pool of items made from one template. Entries are never dropped until <see cref="Release"/>; the search
/// for a free one starts after the entry handed out last and wraps around, so free items are used in turn.
/// </summary>
public class ObjectPool<T> where T : class
{
    public string poolName;
    public T? poolRoot;
    public T? poolObject;
    public Type poolType;
    public List<PoolObject<T>> mPoolObjs = new();
    public int lastIndex;

    /// <param name="type">The entry class: a <see cref="PoolObject{T}"/> with a default constructor.</param>
    public ObjectPool(string poolName, T? poolRoot, T? poolObject, Type type)
    {
        if (!typeof(PoolObject<T>).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"'{type.FullName}' is not a pool entry of {typeof(T).Name} with a default constructor.", nameof(type));
        this.poolName = poolName;
        this.poolRoot = poolRoot;
        this.poolObject = poolObject;
        poolType = type;
    }

    public int Count => mPoolObjs.Count;

    /// <summary>Hands out a free entry's item, or a new entry's when every item is out.</summary>
    public PoolObject<T> Spawn()
    {
        for (int i = 0; i < mPoolObjs.Count; i++)
        {
            lastIndex = lastIndex + 1 >= mPoolObjs.Count ? 0 : lastIndex + 1;
            var entry = mPoolObjs[lastIndex];
            if (entry.isUsed) continue;
            entry.OnSpawn();
            return entry;
        }
        var created = CreatePoolObject();
        created.OnSpawn();
        return created;
    }

    public PoolObject<T> CreatePoolObject()
    {
        var entry = (PoolObject<T>)Activator.CreateInstance(poolType)!;
        entry.isUsed = false;
        entry.parent = poolRoot;
        entry.item = entry.OnCreate(poolObject);
        mPoolObjs.Add(entry);
        return entry;
    }

    /// <summary>Takes an item back; one that is free already or not from this pool is ignored.</summary>
    public void Unspawn(T? obj)
    {
        // A copy destroyed while handed out stays out of the rotation: taken back, it would be handed out again.
        if (ObjectUtil.IsDestroy(obj)) return;
        foreach (var entry in mPoolObjs)
            if (entry.isUsed && ReferenceEquals(entry.item, obj))
            {
                entry.OnUnspawn();
                return;
            }
    }

    /// <summary>Releases every entry; the template and the root stay.</summary>
    public void Release()
    {
        foreach (var entry in mPoolObjs) entry.OnRelease();
        mPoolObjs.Clear();
    }
}
