namespace GameShell.Engine.Assets;

/// <summary>
/// How script modules are named: the module key of a source file under Lua/, the module's asset name in the
/// script bundle "scripts", and its loose file under Bundles/scripts/ of the persistent directory. A module
/// key is the path under Lua/ without ".lua" (a ".bytes" file keeps its name); it is also the module's entry
/// in the signed digest list.
/// </summary>
public static class ScriptNames
{
    public const string Bundle = "scripts";
    public const string Root = "Assets/Scripts/Lua/Scripts/";
    public const string LuaSuffix = ".lua";
    public const string BytesSuffix = ".bytes";
    public const string TextSuffix = ".lua.txt";
    /// <summary>The module the shell requires once at the end of its boot: the game's start.</summary>
    public const string EntryModule = "Core/Entrance";

    /// <summary>"Core/Entrance" for Core/Entrance.lua, "proto/all.bytes" for proto/all.bytes (paths under Lua/).</summary>
    public static string ModuleKey(string relativePath) =>
        relativePath.EndsWith(BytesSuffix, StringComparison.Ordinal) ? relativePath : relativePath[..^LuaSuffix.Length];

    /// <summary>The asset name of a module key in the script bundle.</summary>
    public static string AssetName(string moduleKey) =>
        moduleKey.EndsWith(BytesSuffix, StringComparison.Ordinal) ? Root + moduleKey : Root + moduleKey + TextSuffix;

    /// <summary>The key a name given to require resolves to: a bare panel name ("LoginPanel") lives under UI/ in its folder.</summary>
    public static string KeyOfRequire(string moduleName) => BarePanelKey(moduleName) ?? moduleName;

    /// <summary>The names require reaches a module key by: the key itself, and for a panel module in its folder also the bare name.</summary>
    public static IEnumerable<string> RequireNames(string moduleKey)
    {
        yield return moduleKey;
        var bare = moduleKey[(moduleKey.LastIndexOf('/') + 1)..];
        if (bare != moduleKey && BarePanelKey(bare) == moduleKey) yield return bare;
    }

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
        moduleName.Contains('/') || !moduleName.Contains("Panel") || moduleName.EndsWith(BytesSuffix, StringComparison.Ordinal)
            ? null : $"UI/{PanelFolder(moduleName)}/{moduleName}";
}
