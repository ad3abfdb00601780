namespace GameShell.BundleBuilder;

/// <summary>
/// The fixed names of a build's output layout; the bundle-name rule itself is the engine's <see cref="GameShell.Engine.Assets.BundleNames"/>,
/// shared with the resource system that reads the bundles.
/// </summary>
public static class BundleNaming
{
    public const string BundleDir = "Bundles";
    public const string ManifestBundle = "Bundles";
    public const string AssetsMapFile = "AssetsMap.bytes";
    public const string ResidentMapFile = "ResidentMap.bytes";
    public const string ConfigFile = "game_configs.dat";
}
