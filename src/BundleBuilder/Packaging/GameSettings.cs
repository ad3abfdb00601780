using GameShell.Engine.Assets;
using GameShell.Engine.Platform;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// What a package says about its game, from the install's game_configs.dat: <c>game_name</c> (shown to players),
/// <c>version</c> (the one the hot update compares), <c>bundle_id</c> (reverse-DNS identifier) and <c>icon</c> (a square PNG of the install).
/// </summary>
public sealed record GameSettings(string Title, string FileName, string Version, IReadOnlyList<ushort> NumericVersion, string BundleId, string IconPath)
{
    /// <summary>The file-safe name in the Linux form: the executable, .desktop file and icon there.</summary>
    public string LinuxName => GameNames.LinuxForm(FileName);

    /// <summary>The version as four numbers, as Windows version resources and CFBundleVersion need it.</summary>
    public string NumericText(int parts) => string.Join(".", Enumerable.Range(0, parts).Select(i => i < NumericVersion.Count ? NumericVersion[i] : 0));

    /// <summary>Reads the settings; warns on <paramref name="output"/> for what is derived, throws <see cref="BuildError"/> for what is wrong.</summary>
    public static GameSettings Read(string install, TextWriter output)
    {
        if (!Directory.Exists(install)) throw new BuildError(install, "the install folder does not exist");
        if (!File.Exists(Path.Combine(install, OutputGuard.MarkerFile)) || !File.Exists(Path.Combine(install, BundleNaming.BundleDir, BundleNaming.ManifestBundle)))
            throw new BuildError(install, $"is not a build output (it has no {OutputGuard.MarkerFile} and {BundleNaming.BundleDir}/{BundleNaming.ManifestBundle}); " +
                "build the game first: build --source DIR --out DIR");
        var configPath = Path.Combine(install, BundleNaming.ConfigFile);
        if (!File.Exists(configPath)) throw new BuildError(BundleNaming.ConfigFile, "is missing from the install; it names the game, its version, identifier and icon");
        var config = ConfigFile.Parse(File.ReadAllText(configPath));
        string? Value(string key) => config.GetValueOrDefault(key) is { Length: > 0 } v ? v : null;

        var fileName = GameNames.Of(Value("game_name"), Value("bundle_id"))
            ?? throw new BuildError(BundleNaming.ConfigFile, "names no game: game_name (or bundle_id) is missing or has no character a file name may hold");
        var title = Value("game_name") ?? fileName;

        // The hot update compares the same setting, so it is read by the same rule; Windows holds each part in 16 bits.
        var version = Value("version")
            ?? throw new BuildError(BundleNaming.ConfigFile, "has no version: whole numbers separated by dots, such as version=1.0.0");
        if (!GameVersion.TryParse(version, out var parsed) || parsed.Parts.Any(p => p > ushort.MaxValue))
            throw new BuildError(BundleNaming.ConfigFile, $"version '{version}' is not whole numbers (each at most 65535) separated by dots, such as 1.2.3");
        var numeric = parsed.Parts.Take(4).Select(p => (ushort)p).ToArray();

        var bundleId = Value("bundle_id");
        if (bundleId == null)
        {
            var slug = new string(fileName.ToLowerInvariant().Where(c => c is >= 'a' and <= 'z' or >= '0' and <= '9').ToArray());
            bundleId = "com.gameshell." + (slug.Length > 0 ? slug : "game");
            output.WriteLine($"warning: {BundleNaming.ConfigFile} has no bundle_id; the package says {bundleId}");
        }
        else if (bundleId.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '.' and not '-') || bundleId.Split('.').Any(p => p.Length == 0))
            throw new BuildError(BundleNaming.ConfigFile, $"bundle_id '{bundleId}' may hold only letters, digits, '-' and '.' between parts, such as com.studio.game");

        var icon = Value("icon") ?? throw new BuildError(BundleNaming.ConfigFile, "has no icon: name a square PNG in the install, such as icon=icon.png");
        var iconPath = Path.GetFullPath(Path.Combine(install, icon));
        if (Path.IsPathRooted(icon) || !iconPath.StartsWith(Path.GetFullPath(install).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildError(BundleNaming.ConfigFile, $"icon '{icon}' must be a path inside the install");
        if (!File.Exists(iconPath)) throw new BuildError(icon, $"the icon that {BundleNaming.ConfigFile} names is missing from the install");
        return new GameSettings(title, fileName, version, numeric, bundleId, iconPath);
    }
}
