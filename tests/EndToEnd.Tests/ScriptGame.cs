using GameShell.BundleBuilder;

namespace GameShell.EndToEnd.Tests;

/// <summary>A game built by the bundle builder from Lua sources written by the test, with the smallest UI root boot accepts.</summary>
public static class ScriptGame
{
    public const string UiRoot = """
        {"name": "UICamera", "components": [{"type": "UiCamera"}, {"type": "EventSystem"}],
         "children": [{"name": "Canvas", "rect": {}, "components": [{"type": "Canvas"}, {"type": "UiRaycaster"}],
                       "children": [{"name": "RootSafeArea", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]}},
                                    {"name": "Fringe", "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0]}}]}]}
        """;

    /// <summary>Builds <paramref name="install"/> from scripts given as (path under Lua/, source).</summary>
    public static void Build(string root, string install, params (string Path, string Source)[] scripts) => Build(root, install, "", scripts);

    /// <summary>As above, with <paramref name="config"/> as the game's game_configs.dat.</summary>
    public static void Build(string root, string install, string config, params (string Path, string Source)[] scripts)
    {
        var source = Path.Combine(root, "source");
        Directory.CreateDirectory(source);
        if (config.Length > 0) File.WriteAllText(Path.Combine(source, "game_configs.dat"), config);
        Directory.CreateDirectory(Path.Combine(source, "Assets", "Cameras"));
        File.WriteAllText(Path.Combine(source, "Assets", "Cameras", "UICamera.tmpl"), UiRoot);
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(source, "Lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        new Builder(new BuildOptions(source, install), TextWriter.Null).Run();
    }
}
