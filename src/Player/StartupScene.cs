using GameShell.Engine.Core;

namespace GameShell.Player;

/// <summary>The first scene: one object holding the boot component.</summary>
public static class StartupScene
{
    public static SceneObject Build()
    {
        var boot = new SceneObject("Entrance");
        boot.AddComponent<PlaceholderScreen>();
        return boot;
    }
}
