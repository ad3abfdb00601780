using GameShell.Engine.Assets;

namespace GameShell.Resources;

/// <summary>An operation that ends with one bundle loaded, with its dependencies.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }
    public Bundle? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
