namespace GameShell.BundleBuilder.Packaging;

/// <summary>A publish of the player for one target, and which of its files a package takes and how.</summary>
public sealed record PublishedPlayer(string Folder, PackageTarget Target)
{
    public const string AssemblyName = "GameShell.Player";
    private const string BuilderHost = "GameShell.BundleBuilder";

    public string DepsFile => AssemblyName + ".deps.json";

    /// <summary>The app host, which the package renames after the game.</summary>
    public string AppHost => Target.System == TargetSystem.Windows ? AssemblyName + ".exe" : AssemblyName;

    // The player runs the builder's code in development mode, never the builder as a program of its own.
    private static readonly string[] BuilderProgram =
        [BuilderHost, BuilderHost + ".exe", BuilderHost + ".deps.json", BuilderHost + ".runtimeconfig.json"];

    /// <summary>Every file but the app host and the builder's program files, under <paramref name="prefix"/>; createdump stays executable.</summary>
    public void AddTo(PackageTree tree, string prefix) =>
        tree.AddFolder(prefix, Folder,
            skip: f => f == AppHost || BuilderProgram.Contains(f),
            executable: f => f == "createdump");

    public byte[] ReadAppHost() => File.ReadAllBytes(Path.Combine(Folder, AppHost));
}
