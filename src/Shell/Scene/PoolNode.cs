using System.Globalization;
using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Scene;

/// <summary>A pool entry holding one copy of a scene-object template; free copies wait inactive under the pool root.</summary>
public class PoolNode : PoolObject<SceneObject>
{
    private static readonly RuntimeLocal<int> _indexLocal = new(() => default!);
    /// <summary>Names copies "0", "1", "2", … across every pool, so each copy's name is unique.</summary>
    public static int index { get => _indexLocal.Value; set => _indexLocal.Value = value; }

    public override SceneObject? OnCreate(SceneObject? poolObject)
    {
        if (poolObject == null) return null;
        var copy = SceneObject.Instantiate(poolObject);
        ParkUnderRoot(copy);
        copy.Name = index.ToString(CultureInfo.InvariantCulture);
        index++;
        return copy;
    }

    public override void OnSpawn()
    {
        isUsed = true;
        item?.SetActive(true);
    }

    public override void OnUnspawn()
    {
        isUsed = false;
        if (item == null) return;
        ParkUnderRoot(item);
        item.SetActive(false);
    }

    public override void OnRelease()
    {
        isUsed = false;
        SceneObject.Destroy(item);
    }

    private void ParkUnderRoot(SceneObject copy)
    {
        copy.Node.SetParent(parent?.Node, false);
        copy.Node.LocalScale = Vector3.one;
        copy.Node.Position = Vector3.zero;
        copy.Node.LocalRotation = Quaternion.identity;
    }
}
