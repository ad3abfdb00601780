namespace GameShell.Resources;

/// <summary>Stands in for a bundle load in a build without bundles: done at once.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName) => this.assetbundleName = assetbundleName;

    public override void Update() { }
    public override bool IsDone() => true;
    public override float Progress() => 1f;
    public override void Dispose() { }
}
