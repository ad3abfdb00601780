namespace GameShell.Player;

/// <summary>Where the player looks when no directories are given.</summary>
public static class DefaultPaths
{
    /// <summary>The demo game as ./play.sh builds it: build/demo/install under the repository.</summary>
    public static string InstallDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "demo", "install");
            if (Directory.Exists(candidate)) return candidate;
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return candidate;
        }
        return Path.Combine(Directory.GetCurrentDirectory(), "install");
    }

    public static string PersistentDir() => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameShell");
}
