namespace GameShell.BundleBuilder;

/// <summary>Where script modules live inside the script bundle "scripts", as the script loader looks them up.</summary>
public static class ScriptNames
{
    public const string Bundle = "scripts";
    public const string Root = "Assets/Scripts/Lua/Scripts/";

    /// <summary>
    /// The module key of a file under Lua/ ("Core/Entrance" for Core/Entrance.lua, "proto/all.bytes" for a .bytes file);
    /// the asset name is <see cref="Root"/> + key + ".lua.txt" (or + key for .bytes).
    /// </summary>
    public static string ModuleKey(string relativePath) =>
        relativePath.EndsWith(".bytes", StringComparison.Ordinal) ? relativePath : relativePath[..^".lua".Length];

    public static string AssetName(string moduleKey) =>
        moduleKey.EndsWith(".bytes", StringComparison.Ordinal) ? Root + moduleKey : Root + moduleKey + ".lua.txt";

    /// <summary>The folder of a panel module under UI/: the part before the first "-", else before the first "_", else the whole name.</summary>
    public static string PanelFolder(string name)
    {
        int dash = name.IndexOf('-');
        if (dash >= 0) return name[..dash];
        int underscore = name.IndexOf('_');
        return underscore >= 0 ? name[..underscore] : name;
    }

    /// <summary>The key a bare require of a panel module resolves to, or null when the name is not a panel module's.</summary>
    public static string? BarePanelKey(string moduleName) =>
        moduleName.Contains('/') || !moduleName.Contains("Panel") ? null : $"UI/{PanelFolder(moduleName)}/{moduleName}";
}
