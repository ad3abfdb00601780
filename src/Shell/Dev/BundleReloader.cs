using GameShell.Resources;

namespace GameShell.Dev;

/// <summary>Development: tells the resource manager about a build that rewrote content bundles or the maps. Main thread only.</summary>
public static class BundleReloader
{
    /// <summary>Reads the manifest, the asset map and the resident map again, so added and removed assets are known.</summary>
    public static void ReloadMaps() => ResourceManager.Instance!.Normal_Init();

    /// <summary>Lets go of a rewritten bundle where nothing holds it; what happened, for the log.</summary>
    public static string Reload(string bundleName) => ResourceManager.Instance!.ForgetAssetBundle(bundleName);
}
