using GameShell.Boot;
using GameShell.Engine.Assets;
using GameShell.Script;
using GameShell.UI;

namespace GameShell.Dev;

/// <summary>
/// Development: puts rebuilt script modules into the running game. A loaded module has its "package.loaded" entry
/// cleared and is required again; a module that fails to load keeps its old entry. A shown panel bound to a reloaded
/// module is bound to the new class at once and shown again with its last data; a hidden one binds at its next show.
/// Main thread only.
/// </summary>
public static class ModuleReloader
{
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
    public static IReadOnlyList<ReloadedModule> Reload(string moduleKey)
    {
        var env = Global.luaEnv ?? throw new InvalidOperationException("no script environment is running");
        var require = env.Require ?? throw new InvalidOperationException("the script environment has no require");
        var loaded = Lua.Get<ScriptTable>("package.loaded") ?? throw new InvalidOperationException("the script environment has no package.loaded");
        var reloaded = new List<ReloadedModule>();
        foreach (var name in ScriptNames.RequireNames(moduleKey))
        {
            var old = loaded[name];
            if (old == null) continue;
            using var held = old as ScriptRef;
            loaded[name] = null;
            // Called from here, not from a Lua chunk, so that a failure's traceback holds only the module's own frames.
            try { require.Call(name); }
            catch (ScriptException)
            {
                // The game keeps running on the last good module.
                loaded[name] = old;
                throw;
            }
            var (shown, hidden) = UIManager.isInit ? UIManager.Instance.RebindReloaded(name) : (0, 0);
            reloaded.Add(new ReloadedModule(name, shown, hidden));
        }
        return reloaded;
    }
}
