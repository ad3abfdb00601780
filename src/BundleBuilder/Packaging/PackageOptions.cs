namespace GameShell.BundleBuilder.Packaging;

/// <summary>What `package` was asked for: the built install, the target and the folder to write into.</summary>
public sealed record PackageOptions(string Install, PackageTarget Target, string Out);
