using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.UI;

namespace GameShell.Resources;

/// <summary>
/// The game's own fonts: game_configs.dat names them in "default_font" as package paths of font assets,
/// separated by '|' and preferred in that order, a collection's face after '#'
/// ("Fonts/NotoSansCJK-Regular.ttc#2|Fonts/DejaVuSans.ttf"). They become the default font of every text,
/// with the system's faces as the last fallback.
/// </summary>
public static class GameFonts
{
    public const string SettingKey = "default_font";

    /// <summary>Sets the default font from the game's fonts; one that cannot be loaded is logged and left out.</summary>
    /// <exception cref="FileNotFoundException">No named font loads and the system has none either.</exception>
    public static void Install()
    {
        var setting = GameConfig.Setting(SettingKey, string.Empty);
        if (setting.Length == 0) return; // the system's faces serve
        var sources = new List<FontSource>();
        foreach (var entry in setting.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            try { sources.Add(Load(entry)); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error("Font '{0}' of {1} in {2} is not used: {3}", entry, SettingKey, GameConfig.RawConfig, e.Message);
            }
        }
        Font.Default = Font.WithSystemFallback("Default", sources);
    }

    private static FontSource Load(string entry)
    {
        int hash = entry.LastIndexOf('#');
        var path = hash < 0 ? entry : entry[..hash];
        int face = 0;
        if (hash >= 0 && (!int.TryParse(entry[(hash + 1)..], out face) || face < 0))
            throw new InvalidDataException("the face after '#' must be a number from 0");
        var resources = ResourceManager.Instance!;
        if (!resources.MapAssetPath(path, out var bundleName, out var assetName))
            throw new FileNotFoundException("no bundle holds it (is it under the assets folder, as a .ttf, .otf or .ttc file?)");
        var bundleFile = Path.Combine(GameConfig.ABDir, bundleName!);
        // A bundle file on disk is mapped, so its stored font stays in the file's pages, shared by every client running.
        Bundle? bundle;
        if (ResourceManager.TryLocalFile(bundleFile, ResourceLocation.Auto, out var file))
            bundle = File.Exists(file) ? Bundle.MapFile(file, BundleIndex.PrefixLength) : throw new FileNotFoundException($"its bundle {bundleFile} is missing");
        else
            bundle = Bundle.LoadFromMemory(resources.LoadBytes(bundleFile, ResourceLocation.Auto)
                ?? throw new FileNotFoundException($"its bundle {bundleFile} is missing"), BundleIndex.PrefixLength);
        if (bundle == null) throw new InvalidDataException($"{bundleFile} is not a bundle");
        try
        {
            var font = bundle.LoadAsset<FontData>(ResourceUtil.PackagePathToAssetsPath(assetName!))
                ?? throw new InvalidDataException($"{bundleFile} holds no font asset {assetName}");
            return new FontSource(path, font.Bytes, face);
        }
        finally { bundle.Unload(false); }
    }
}
