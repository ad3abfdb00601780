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
            Application.FailStartup($"no game installed: {Application.InstallDirectory} has no scripts bundle ({installed} is missing)");
            return null;
        }
        var boot = new SceneObject("Entrance");
        boot.AddComponent<Entrance>();
        return boot;
    }
}
