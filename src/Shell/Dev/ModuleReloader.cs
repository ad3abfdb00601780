using System.Text;
using GameShell.Boot;
using GameShell.Engine.Assets;
using GameShell.Script;
using GameShell.UI;

namespace GameShell.Dev;

/// <summary>
/// Development: puts rebuilt script modules into the running game. A loaded module has its "package.loaded" entry
/// cleared and is required again; a module that fails to load keeps its old entry. Panels bound to a reloaded
/// module bind to the new class at their next show. Main thread only.
/// </summary>
public static class ModuleReloader
{
    // The old entry goes back when the new code fails, so the game keeps running on the last good module.
    private const string ReloadChunk = """
        local name = {0}
        local loaded = package.loaded
        local old = loaded[name]
        if old == nil then return false end
        loaded[name] = nil
        local ok, err = xpcall(require, debug and debug.traceback or tostring, name)
        if not ok then
            loaded[name] = old
            error(err, 0)
        end
        return true
        """;

    /// <summary>Reopens the script bundle, which a build has rewritten; modules required from now on come from the new one.</summary>
    public static void ReopenScriptBundle()
    {
        LuaLoader.Destory();
        LuaLoader.Init();
    }

    /// <summary>
    /// Reloads the module of a key under every name it was required by ("UI/LoginPanel/LoginPanel" also as "LoginPanel");
    /// the names reloaded, none when the game has not required it yet. A script error is thrown as <see cref="ScriptException"/>.
    /// </summary>
    public static IReadOnlyList<string> Reload(string moduleKey)
    {
        var env = Global.luaEnv ?? throw new InvalidOperationException("no script environment is running");
        var reloaded = new List<string>();
        foreach (var name in ScriptNames.RequireNames(moduleKey))
        {
            var result = env.DoString(ReloadChunk.Replace("{0}", Quote(name)), "=reload");
            if (result.Length == 0 || result[0] is not true) continue;
            reloaded.Add(name);
            if (UIManager.isInit) UIManager.Instance.RebindOnNextShow(name);
        }
        return reloaded;
    }

    /// <summary>A Lua string literal of any text: printable ASCII as it is, every other byte as a decimal escape.</summary>
    private static string Quote(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= 0x20 and < 0x7f && b != '"' && b != '\\') quoted.Append((char)b);
            else quoted.Append('\\').Append(b.ToString("D3"));
        }
        return quoted.Append('"').ToString();
    }
}
