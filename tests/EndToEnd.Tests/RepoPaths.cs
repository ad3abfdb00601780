namespace GameShell.EndToEnd.Tests;

/// <summary>Locations inside the repository, found from the test binaries.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string PlayerDll => Path.Combine(Root, "src", "Player", "bin", Configuration, "net10.0", "GameShell.Player.dll");

    public static string DemoServerDll => Path.Combine(Root, "samples", "DemoServer", "bin", Configuration, "net10.0", "GameShell.DemoServer.dll");

    /// <summary>Where tests leave screenshots for a person to look at; ./test.sh clears it on every run.</summary>
    public static string ArtifactsDir => Path.Combine(Root, "build", "test-results", "screens");

    public static string BuildDemoScript => Path.Combine(Root, "scripts", "build-demo.sh");

    public static string Configuration => AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository root (GameShell.slnx) was not found above the test binaries.");
    }
}
