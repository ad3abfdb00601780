using GameShell.Diag;

namespace GameShell.Resources;

/// <summary>The asset map: which bundle holds which asset, by package path.</summary>
public sealed class AssetsPathMapping
{
    public const string PATTREN = GameConfig.CommonMapPattren;

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    // Shared answer for an unknown bundle; callers never change it.
    private readonly List<string> emptyList = new();

    /// <summary>
    /// Adds the lines of an asset map text. A package path that stands on two lines is a fault of the map:
    /// the duplicate-key error ends the reading there and reaches the caller.
    /// </summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Log.Error("ResourceNameMap empty!!");
            return;
        }
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                Log.Error("splitArr length < 2 : {0}", line);
                continue;
            }
            var item = new ResourcesMapItem { assetbundleName = fields[0], assetName = fields[1] };
            pathLookup.Add(item.assetName, item);
            if (!assetsLookup.TryGetValue(item.assetbundleName, out var assets))
            {
                assets = new List<string>();
                assetsLookup[item.assetbundleName] = assets;
            }
            if (!assets.Contains(item.assetName)) assets.Add(item.assetName);
            assetbundleLookup[item.assetName] = item.assetbundleName;
        }
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (!pathLookup.TryGetValue(assetPath, out var item)) return false;
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetsLookup.TryGetValue(assetbundleName, out var assets) ? assets : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;
}
