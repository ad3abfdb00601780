using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Files;
using GameShell.Engine.Core;

namespace GameShell.Resources;

/// <summary>Resolves resource paths under the install directory, the persistent directory and the remote server.</summary>
public static class ResourceUtil
{
    private static readonly Dictionary<string, string> BuildTargetPlatforms = new()
    {
        ["StandaloneOSXIntel"] = "MacOS",
        ["StandaloneOSXIntel64"] = "MacOS",
        ["StandaloneOSXUniversal"] = "MacOS",
        ["Android"] = "Android",
        ["iPhone"] = "iOS",
        ["iOS"] = "iOS",
        ["StandaloneWindows"] = "Windows",
        ["StandaloneWindows64"] = "Windows",
    };

    private static readonly RuntimeLocal<string?> _editorBuildTargetLocal = new(() => default!);
    /// <summary>The active build target when the shell runs inside the authoring tools, which set it; none means no editor was found.</summary>
    internal static string? EditorBuildTarget { get => _editorBuildTargetLocal.Value; set => _editorBuildTargetLocal.Value = value; }

    public static string GetPlatformName()
    {
        if (Application.IsEditor) return PlatformOfBuildTarget(EditorBuildTarget);
        return Application.Platform switch
        {
            RuntimePlatform.OSXPlayer => "MacOS",
            RuntimePlatform.IPhonePlayer => "iOS",
            RuntimePlatform.Android => "Android",
            _ => "Windows",
        };
    }

    internal static string PlatformOfBuildTarget(string? buildTarget) =>
        buildTarget != null && BuildTargetPlatforms.TryGetValue(buildTarget, out var platform) ? platform : "Windows";

    /// <summary>Full path in the install directory; reads there never take a URL prefix, whatever <paramref name="isAsync"/> says.</summary>
    public static string GetStreamingAssetsDataPath(string assetPath, bool isAb, bool isAsync)
    {
        string path = Application.InstallDirectory;
        if (isAb) path = Path.Combine(path, GameConfig.ABDir);
        if (!string.IsNullOrEmpty(assetPath))
        {
            if (isAb && !assetPath.EndsWith(GameConfig.Suffix, StringComparison.Ordinal))
                assetPath = AssetBundlePathToAssetBundleName(assetPath)!;
            path = Path.Combine(path, assetPath);
        }
        return IOUtil.Separator(path);
    }

    /// <summary>Full path in the persistent directory, as a "file://" URL when read asynchronously.</summary>
    public static string GetPersistentDataPath(string assetPath, bool isAb, bool isAsyncRead)
    {
        string prefix = isAsyncRead ? GameConfig.AsyncSuffix : string.Empty;
        string path = Application.PersistentDirectory;
        if (isAb) path = Path.Combine(path, GameConfig.ABDir);
        if (!string.IsNullOrEmpty(assetPath))
        {
            if (isAb && !assetPath.Contains(GameConfig.Suffix, StringComparison.Ordinal))
                assetPath = AssetBundlePathToAssetBundleName(assetPath)!;
            path = Path.Combine(path, assetPath);
        }
        return prefix + IOUtil.Separator(path);
    }

    public static string GetDecryptPath(string assetPath) => assetPath;

    public static bool Exists(string filePath, bool isAb, ResourceLocation location)
    {
        if (isAb && !filePath.EndsWith(GameConfig.Suffix, StringComparison.Ordinal))
            filePath = AssetBundlePathToAssetBundleName(filePath)!;
        if (location != ResourceLocation.StreamingAssets && File.Exists(GetPersistentDataPath(filePath, isAb, false)))
            return true;
        if (location == ResourceLocation.Persistent) return false;
        return PackagedAssets.IsAssetExists(isAb ? Path.Combine(GameConfig.ABDir, filePath) : filePath);
    }

    public static string GetFileUrl(string filePath, bool isAb, ResourceLocation location, bool isAsyncRead)
    {
        switch (location)
        {
            case ResourceLocation.StreamingAssets:
                return GetStreamingAssetsDataPath(filePath, isAb, isAsyncRead);
            case ResourceLocation.Persistent:
                return GetPersistentDataPath(filePath, isAb, isAsyncRead);
        }
        if (Exists(filePath, isAb, ResourceLocation.Persistent))
            return GetPersistentDataPath(filePath, isAb, isAsyncRead);
        if (Exists(filePath, isAb, ResourceLocation.StreamingAssets))
            return GetStreamingAssetsDataPath(filePath, isAb, isAsyncRead);
        // The remote server keeps the caller's spelling: no lower-casing and no blank or dot rewriting.
        if (isAb && !filePath.Contains(GameConfig.Suffix, StringComparison.Ordinal))
            filePath += GameConfig.Suffix;
        return IOUtil.Separator(GameConfig.cdn + GameConfig.Separator + filePath);
    }

    public static string? AssetBundlePathToAssetBundleName(string? assetPath) => BundleNames.AssetBundlePathToAssetBundleName(assetPath);

    public static string PackagePathToAssetsPath(string assetPath) => BundleNames.PackagePathToAssetsPath(assetPath);

    public static string AssetsPathToPackagePath(string assetPath) => BundleNames.AssetsPathToPackagePath(assetPath);
}
