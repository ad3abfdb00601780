using GameShell.Diag;
using GameShell.Engine.Assets;

namespace GameShell.Resources;

/// <summary>The bundle manifest of a build: every bundle, its content hash and its dependencies.</summary>
public sealed class Manifest
{
    public const string assetName = BundleManifest.AssetName;

    private static readonly string[] emptyStringArray = [];

    private BundleManifest? manifest;

    public BundleManifest? assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    public void LoadFromAssetbundle(Bundle? assetbundle)
    {
        if (assetbundle == null)
        {
            Log.Error("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        manifest = assetbundle.LoadAsset<BundleManifest>(assetName);
    }

    public Hash128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundles to fetch to go from this manifest to the other: new ones and those whose hash changed.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var result = new List<string>();
        if (otherManifest.manifest == null) return result;
        var theirs = otherManifest.GetAllAssetBundleNames();
        var mine = GetAllAssetBundleNames();
        foreach (var name in theirs)
        {
            int index = Array.IndexOf(mine, name);
            if (index < 0 || GetAssetBundleHash(name) != otherManifest.GetAssetBundleHash(name))
                result.Add(name);
        }
        return result;
    }
}
