using GameShell.Engine.Core;
namespace GameShell.Resources;

/// <summary>Waits until a bundle and its dependencies are in the bundle cache, then caches the bundle's assets.</summary>
public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private static readonly RuntimeLocal<OperationPool<AssetBundleAsyncLoader>> _poolLocal = new(() => new(sequence => new AssetBundleAsyncLoader(sequence)));
    private static OperationPool<AssetBundleAsyncLoader> pool => _poolLocal.Value;

    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool isOver;

    private AssetBundleAsyncLoader(int sequence) => Sequence = sequence;

    public int Sequence { get; }

    public static AssetBundleAsyncLoader Get() => pool.Get();

    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Recycle(loader);

    public void Init(string name, string[]? dependances)
    {
        var manager = ResourceManager.Instance!;
        assetbundleName = name;
        isOver = false;
        waitingList.Clear();
        assetbundle = manager.GetAssetBundleCache(name);
        if (assetbundle == null) waitingList.Add(name);
        if (dependances != null)
            foreach (var d in dependances)
                if (!manager.IsAssetBundleLoaded(d)) waitingList.Add(d);
        waitingCount = waitingList.Count;
    }

    public override bool IsDone() => isOver;

    /// <summary>
    /// Bundles arrived plus the progress of the requests still waited for, over the bundles waited for and
    /// one last step, filling the asset cache, which only completion counts.
    /// </summary>
    public override float Progress()
    {
        if (isOver) return 1f;
        var manager = ResourceManager.Instance;
        float arrived = waitingCount - waitingList.Count;
        foreach (var name in waitingList)
            arrived += manager?.GetAssetBundleAsyncCreater(name)?.progress ?? 0f;
        return arrived / (waitingCount + 1);
    }

    public override void Update()
    {
        if (isOver) return;
        var manager = ResourceManager.Instance!;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!manager.IsAssetBundleLoaded(name)) continue;
            if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
            waitingList.RemoveAt(i);
        }
        isOver = waitingList.Count == 0;
        if (isOver) manager.AddAssetbundleAssetsCache(assetbundleName!, null);
    }

    public override void Dispose()
    {
        waitingList.Clear();
        waitingCount = 0;
        base.Dispose();
        Recycle(this);
    }
}
