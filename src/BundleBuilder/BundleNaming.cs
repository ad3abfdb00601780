namespace GameShell.BundleBuilder;

/// <summary>
/// The naming rules the resource system reads bundles by: asset paths, package paths and bundle file names.
/// Pure functions with no dependencies, so the shell can reuse them as they are.
/// </summary>
public static class BundleNaming
{
    public const string AssetsDir = "Assets/Arts/BundleResources/";
    public const string Suffix = ".assetbundle";
    public const string BundleDir = "Bundles";
    public const string ManifestBundle = "Bundles";
    public const string AssetsMapFile = "AssetsMap.bytes";
    public const string ResidentMapFile = "ResidentMap.bytes";
    public const string ConfigFile = "game_configs.dat";

    /// <summary>
    /// The bundle file name of an asset path: strip the authoring prefix, drop blanks, "." becomes "_",
    /// add ".assetbundle", lower-case. 'Assets/Arts/BundleResources/UI/Login Bg.png' gives 'ui/loginbg_png.assetbundle'.
    /// </summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal)) assetPath = AssetsPathToPackagePath(assetPath);
        return (assetPath.Replace(" ", "").Replace(".", "_") + Suffix).ToLowerInvariant();
    }

    public static string PackagePathToAssetsPath(string assetPath) => AssetsDir + assetPath;

    public static string AssetsPathToPackagePath(string assetPath) =>
        assetPath.StartsWith(AssetsDir, StringComparison.Ordinal) ? assetPath[AssetsDir.Length..] : assetPath;
}
