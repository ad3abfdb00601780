using GameShell.BundleBuilder;
using GameShell.BundleBuilder.Packaging;
using GameShell.Engine.Platform;

namespace GameShell.Player;

/// <summary>
/// Where the player looks when no directories are given: a packaged player finds its game beside itself (or in its
/// .app's Resources) and keeps its data in a folder named after that game; a development run finds the demo game
/// of the repository and keeps its data under "GameShell".
/// </summary>
public static class DefaultPaths
{
    private static readonly Lazy<PackagedGame?> Packaged = new(FindPackagedGame);

    /// <summary>The game of the package this player was shipped in, or null for a development build.</summary>
    public static PackagedGame? Game => Packaged.Value;

    public static string InstallDir() => Game?.Install ?? RepositoryDemo();

    public static string PersistentDir() => Game is { } game
        ? GameNames.PersistentFolder(game.FileName)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameShell");

    /// <summary>The demo game as ./play.sh builds it: build/demo/install under the repository.</summary>
    private static string RepositoryDemo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "demo", "install");
            if (Directory.Exists(candidate)) return candidate;
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return candidate;
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "install");
    }

    private static PackagedGame? FindPackagedGame()
    {
        var exe = AppContext.BaseDirectory;
        foreach (var install in PackageLayout.InstallCandidates(exe))
        {
            var config = Path.Combine(install, BundleNaming.ConfigFile);
            if (!File.Exists(config)) continue;
            Dictionary<string, string> values;
            try { values = ConfigFile.Parse(File.ReadAllText(config)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { values = []; }
            return new PackagedGame(install, GameNames.Of(values.GetValueOrDefault("game_name"), values.GetValueOrDefault("bundle_id")) ?? "GameShell");
        }
        return null;
    }
}
