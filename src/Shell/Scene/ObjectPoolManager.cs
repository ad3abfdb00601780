using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Scene;

/// <summary>
/// Named pools of scene-object copies. Each pool has a root under the manager's object that holds its
/// template (parked out of view, never handed out) and its free copies.
/// </summary>
public sealed class ObjectPoolManager : SingletonComponent<ObjectPoolManager>
{
    private static readonly Vector3 TemplateParking = new(-1000f, -1000f, -1000f);

    public Dictionary<string, ObjectPool<SceneObject>> mObjectPools = new();

    /// <param name="type">Accepted for the scripts' sake; every pool uses <see cref="PoolNode"/> entries.</param>
    public void CreatePool(string poolName, SceneObject? template, object? type = null)
    {
        if (mObjectPools.ContainsKey(poolName))
        {
            Log.Debug("Pool:" + poolName + "已存在");
            return;
        }
        if (template == null)
        {
            Log.Debug("tmpl不能为空");
            return;
        }
        var root = new SceneObject(poolName);
        root.Node.SetParent(Node, false);
        root.Node.LocalScale = Vector3.one;
        root.Node.Position = Vector3.zero;
        root.Node.LocalRotation = Quaternion.identity;
        template.Node.SetParent(root.Node, true);
        template.Node.Position = TemplateParking;
        mObjectPools[poolName] = new ObjectPool<SceneObject>(poolName, root, template, typeof(PoolNode));
    }

    public bool IsExistPool(string poolName) => mObjectPools.ContainsKey(poolName);

    /// <summary>Hands out an active copy, still under the pool root; renamed when a name is given.</summary>
    public SceneObject Pop(string poolName, string? objectName = null)
    {
        if (!mObjectPools.TryGetValue(poolName, out var pool))
            throw new InvalidOperationException("请先CreatePool:" + poolName);
        var copy = pool.Spawn().item!;
        if (!string.IsNullOrEmpty(objectName)) copy.Name = objectName;
        return copy;
    }

    public void Push(string poolName, SceneObject? obj)
    {
        if (mObjectPools.TryGetValue(poolName, out var pool)) pool.Unspawn(obj);
    }

    /// <summary>Destroys the pool's copies and forgets it; its root and template stay in the scene.</summary>
    public void Release(string poolName)
    {
        if (!mObjectPools.Remove(poolName, out var pool)) return;
        pool.Release();
    }

    public void ReleaseAll()
    {
        foreach (var pool in mObjectPools.Values) pool.Release();
        mObjectPools.Clear();
    }
}
