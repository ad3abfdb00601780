namespace GameShell.Engine.Assets;

/// <summary>
/// How bundle files are named after the assets they hold, the one rule the builder writes bundles by and the resource
/// system finds them by: an asset path, its package path (the path under the authoring root) and its bundle file name.
/// </summary>
public static class BundleNames
{
    public const string AssetsDir = "Assets/Arts/BundleResources/";
    public const string Suffix = ".assetbundle";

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
