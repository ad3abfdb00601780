namespace GameShell.BundleBuilder.Packaging;

/// <summary>A system and architecture a game is packaged for; its name is the .NET runtime identifier.</summary>
public sealed record PackageTarget(string Name, TargetSystem System)
{
    public static readonly IReadOnlyList<PackageTarget> All =
    [
        new("linux-x64", TargetSystem.Linux),
        new("win-x64", TargetSystem.Windows),
        new("osx-arm64", TargetSystem.MacOs),
        new("osx-x64", TargetSystem.MacOs),
    ];

    public static string Names => string.Join("|", All.Select(t => t.Name));

    /// <summary>Throws <see cref="FormatException"/> naming the known targets for any other name.</summary>
    public static PackageTarget Parse(string name) => All.FirstOrDefault(t => t.Name == name)
        ?? throw new FormatException($"--target: unknown target '{name}' (one of {string.Join(", ", All.Select(t => t.Name))})");

    /// <summary>Mach-O CPU type of the target's executables (macOS only).</summary>
    public uint MachCpuType => Name.EndsWith("arm64", StringComparison.Ordinal) ? 0x0100000Cu : 0x01000007u;
}
