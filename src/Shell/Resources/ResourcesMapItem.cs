namespace GameShell.Resources;

/// <summary>One line of the asset map: the bundle that holds an asset.</summary>
public sealed class ResourcesMapItem
{
    public string assetbundleName = string.Empty;
    public string assetName = string.Empty;
}
