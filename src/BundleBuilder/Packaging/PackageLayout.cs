namespace GameShell.BundleBuilder.Packaging;

/// <summary>Where a package puts the game's install, which is where a packaged player looks for it.</summary>
public static class PackageLayout
{
    /// <summary>The install's folder: beside the executable (Windows, Linux) or in the .app's Contents/Resources.</summary>
    public const string InstallFolder = "install";

    /// <summary>The folders a player in <paramref name="executableDir"/> looks in for its own game, first found wins.</summary>
    public static IEnumerable<string> InstallCandidates(string executableDir)
    {
        yield return Path.Combine(executableDir, InstallFolder);
        yield return Path.GetFullPath(Path.Combine(executableDir, "..", "Resources", InstallFolder));
    }
}
