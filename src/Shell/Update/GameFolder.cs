using GameShell.Engine.Assets;
using GameShell.Util;

namespace GameShell.Update;

/// <summary>
/// What a folder of game files says about itself: the settings of its game_configs.dat (version, the script key)
/// and, when it was built with signing, its update manifest.
/// </summary>
internal sealed class GameFolder
{
    public const string ConfigFile = "game_configs.dat";

    private readonly Dictionary<string, string> _config;

    private GameFolder(string directory, Dictionary<string, string> config, UpdateManifest? manifest)
    {
        Directory = directory;
        _config = config;
        Manifest = manifest;
        Version = GameVersion.TryParse(Setting("version"), out var version) ? version : GameVersion.Zero;
    }

    public string Directory { get; }
    public GameVersion Version { get; }
    public UpdateManifest? Manifest { get; }

    /// <summary>The build id of its manifest; empty for a folder built without one.</summary>
    public string Build => Manifest?.Build ?? "";

    public string PublicKey => Setting("script_public_key");

    public string Setting(string key) => _config.GetValueOrDefault(key, "");

    /// <summary>Reads the folder; missing files read as empty settings and no manifest, a damaged manifest throws <see cref="InvalidDataException"/>.</summary>
    public static GameFolder Read(string directory)
    {
        var configPath = Path.Combine(directory, ConfigFile);
        var config = File.Exists(configPath) ? StringUtil.StringToDict(File.ReadAllText(configPath)) : new Dictionary<string, string>();
        var manifestPath = Path.Combine(directory, UpdateManifest.RelativePath);
        var manifest = File.Exists(manifestPath) ? UpdateManifest.Parse(File.ReadAllBytes(manifestPath)) : null;
        return new GameFolder(directory, config, manifest);
    }

    public string PathOf(string relative) => Path.Combine(Directory, relative);
}
