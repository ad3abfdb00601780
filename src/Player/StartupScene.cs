using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Resources;
using GameShell.Script;

namespace GameShell.Player;

/// <summary>The first scene: one object holding the boot component, when a game is installed.</summary>
public static class StartupScene
{
    public static SceneObject? Build()
    {
        var installed = ResourceUtil.GetStreamingAssetsDataPath(LuaLoader.LUA_ASSETBUNDLE, true, false);
        if (!File.Exists(installed) && !File.Exists(ResourceUtil.GetPersistentDataPath(LuaLoader.LUA_ASSETBUNDLE, true, false)))
        {
            var install = Application.InstallDirectory;
            // An author's first mistake: the folder they edit given where its build belongs.
            var source = Directory.Exists(Path.Combine(install, "Lua"))
                ? $"; {install} is a game's source folder, not an install: build it with `gameshell build --source {install} --out OUT` " +
                  $"and run OUT with --install-dir, or run it in development mode with `--dev {install}`"
                : "";
            Application.FailStartup($"no game installed: {install} has no scripts bundle ({installed} is missing){source}");
            return null;
        }
        var boot = new SceneObject("Entrance");
        boot.AddComponent<Entrance>();
        return boot;
    }
}
