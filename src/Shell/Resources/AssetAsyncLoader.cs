using GameShell.Engine.Core;
namespace GameShell.Resources;

/// <summary>Hands one asset to its callback, at once when it is cached or once its bundle loader is done.</summary>
public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly RuntimeLocal<OperationPool<AssetAsyncLoader>> _poolLocal = new(() => new(sequence => new AssetAsyncLoader(sequence)));
    private static OperationPool<AssetAsyncLoader> pool => _poolLocal.Value;

    private bool isOver;
    private BaseAssetBundleAsyncLoader? assetbundleLoader;
    private Action<object?, object?>? callback;
    private object? callbackParam;

    private AssetAsyncLoader(int sequence) => Sequence = sequence;

    public int Sequence { get; }

    public string? AssetName { get; private set; }

    public static AssetAsyncLoader Get() => pool.Get();

    public static void Recycle(AssetAsyncLoader loader) => pool.Recycle(loader);

    /// <summary>For an asset that is already loaded.</summary>
    public void Init(string assetName, object? asset, Action<object?, object?>? callback, object? callbackParam)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
        this.callback = callback;
        this.callbackParam = callbackParam;
    }

    /// <summary>For an asset whose bundle is still loading.</summary>
    public void Init(string assetName, BaseAssetBundleAsyncLoader loader, Action<object?, object?>? callback, object? callbackParam)
    {
        AssetName = assetName;
        asset = null;
        isOver = false;
        assetbundleLoader = loader;
        this.callback = callback;
        this.callbackParam = callbackParam;
    }

    public override bool IsDone() => isOver;

    public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

    public override void Update()
    {
        if (isOver) return;
        isOver = assetbundleLoader!.isDone;
        if (!isOver) return;
        asset = ResourceManager.Instance!.GetAssetCache(AssetName!);
        callback?.Invoke(asset, callbackParam);
        assetbundleLoader.Dispose();
        assetbundleLoader = null;
    }

    public override void Dispose()
    {
        AssetName = null;
        callback = null;
        callbackParam = null;
        isOver = true;
        base.Dispose();
        Recycle(this);
    }
}
