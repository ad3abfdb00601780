using GameShell.BundleBuilder;

namespace GameShell.EndToEnd.Tests;

/// <summary>A game built by the bundle builder from Lua sources written by the test.</summary>
public static class ScriptGame
{
    /// <summary>Builds <paramref name="install"/> from scripts given as (path under Lua/, source).</summary>
    public static void Build(string root, string install, params (string Path, string Source)[] scripts)
    {
        var source = Path.Combine(root, "source");
        Directory.CreateDirectory(Path.Combine(source, "Assets"));
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(source, "Lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        new Builder(new BuildOptions(source, install), TextWriter.Null).Run();
    }
}
