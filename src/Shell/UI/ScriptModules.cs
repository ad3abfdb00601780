using GameShell.Boot;
using GameShell.Script;

namespace GameShell.UI;

/// <summary>The script modules the UI side needs: required through the environment's <c>require</c>, forgotten by clearing "package.loaded".</summary>
internal static class ScriptModules
{
    /// <summary>require(name); a script error or a module that is not a table is raised to the caller.</summary>
    public static ScriptTable Require(string name)
    {
        var require = Env().Require ?? throw new InvalidOperationException("the script environment has no require");
        return require.Invoke<ScriptTable>(name) ?? throw new InvalidOperationException($"require(\"{name}\") returned no table");
    }

    /// <summary>Drops the module from "package.loaded", so the next require runs it afresh.</summary>
    public static void Forget(string name)
    {
        if (Global.luaEnv == null) return;
        var loaded = Lua.Get<ScriptTable>("package.loaded");
        if (loaded != null) loaded[name] = null;
    }

    private static LuaEnv Env() => Global.luaEnv ?? throw new InvalidOperationException("no script environment is running");
}
