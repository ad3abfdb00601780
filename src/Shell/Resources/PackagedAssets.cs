using GameShell.Engine.Platform;

namespace GameShell.Resources;

/// <summary>
/// Files packed with the application, by path relative to the install directory. On a device these are
/// read through the platform bridge; on the desktop the install directory is a plain folder, so they are
/// answered from it directly.
/// </summary>
internal static class PackagedAssets
{
    public static bool IsAssetExists(string path) => File.Exists(FullPath(path));

    public static byte[] GetAssetBytes(string path) => File.ReadAllBytes(FullPath(path));

    public static string GetAssetString(string path) => File.ReadAllText(FullPath(path));

    private static string FullPath(string path) => Path.Combine(Application.InstallDirectory, path);
}
