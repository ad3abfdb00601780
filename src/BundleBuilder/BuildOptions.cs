namespace GameShell.BundleBuilder;

/// <summary>What to build: <paramref name="Force"/> lets the build write into a folder that is neither empty nor an earlier build's output.</summary>
public sealed record BuildOptions(string Source, string Out, bool Protect = false, string? SignKeyFile = null, bool Force = false);
