namespace GameShell.Resources;

/// <summary>Stands in for an asset load in a build without bundles: holds the object and is done at once.</summary>
public sealed class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(object? obj) => asset = obj;

    public override void Update() { }
    public override bool IsDone() => true;
    public override float Progress() => 1f;
    public override void Dispose() { }
}
