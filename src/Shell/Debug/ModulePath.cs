using GameShell.Script;

namespace GameShell.Debug;

/// <summary>
/// Where a breakpoint's file and a running chunk meet: the module path under the game's Lua folder
/// ("Dev/Probe" for ".../Lua/Dev/Probe.lua" and for the chunk of module "Dev/Probe"; "UI/LoginPanel/LoginPanel"
/// for the panel module "LoginPanel", which the script bundle files there). The client's folder never matters.
/// </summary>
public static class ModulePath
{
    private const string LuaFolder = "/Lua/";
    private static readonly string BundlePrefix = LuaLoader.LUA_RELATIVE[..LuaLoader.LUA_RELATIVE.IndexOf("{0}", StringComparison.Ordinal)];

    /// <summary>The module path of a client's file, or null when the file is no Lua source under a Lua folder.</summary>
    public static string? FromClientPath(string path)
    {
        var (_, relative) = Split(path);
        return relative;
    }

    /// <summary>The client's folder that holds the game's Lua folder, ending in "Lua/", or null.</summary>
    public static string? ClientRoot(string path) => Split(path).Root;

    /// <summary>The module path of a chunk name ("@Dev/Probe"), or null for chunks that are no module.</summary>
    public static string? FromChunkName(string chunkName)
    {
        if (chunkName.Length < 2 || chunkName[0] != '@') return null;
        var asset = LuaLoader.GetLuaScriptPath(chunkName[1..]);
        if (!asset.StartsWith(BundlePrefix, StringComparison.Ordinal) || !asset.EndsWith(".lua.txt", StringComparison.Ordinal)) return null;
        return asset[BundlePrefix.Length..^".lua.txt".Length];
    }

    private static (string? Root, string? Relative) Split(string path)
    {
        var p = path.Replace('\\', '/');
        int at = p.LastIndexOf(LuaFolder, StringComparison.Ordinal);
        int start;
        if (at >= 0) start = at + LuaFolder.Length;
        else if (p.StartsWith("Lua/", StringComparison.Ordinal)) start = 4;
        else return (null, null);
        var relative = p[start..];
        foreach (var ext in new[] { ".lua.txt", ".lua" })
            if (relative.EndsWith(ext, StringComparison.Ordinal) && relative.Length > ext.Length)
                return (p[..start], relative[..^ext.Length]);
        return (null, null);
    }
}
