namespace GameShell.BundleBuilder;

public sealed record BuildOptions(string Source, string Out, bool Protect = false, string? SignKeyFile = null);
