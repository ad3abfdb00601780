using GameShell.Engine.Assets;
namespace GameShell.Resources;

/// <summary>The fixed names of the resource layout, and the settings read from game_configs.dat.</summary>
public static class GameConfig
{
    public const string ABDir = "Bundles";
    public const string Suffix = BundleNames.Suffix;
    public const string AssetsDir = BundleNames.AssetsDir;
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string ResidentMapFileName = "ResidentMap.bytes";
    public const string RawConfig = "game_configs.dat";
    public const string CommonMapPattren = ",";
    public const string AsyncSuffix = "file://";
    public const string Separator = "/";
    public const string SeparatorWindows = "\\";

    /// <summary>Base URL of the remote resource server: the "cdn" setting, empty when not configured.</summary>
    public static string cdn => Setting("cdn", string.Empty);

    /// <summary>A value of game_configs.dat, or <paramref name="fallback"/> when the key is missing or empty.</summary>
    public static string Setting(string key, string fallback) =>
        ResourceManager.Instance?.gameConfigs.Get(key, fallback) ?? fallback;
}
